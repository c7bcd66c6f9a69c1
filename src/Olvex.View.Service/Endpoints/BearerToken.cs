using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>Finds the signed-in user from the "Authorization: Bearer" header.</summary>
internal static class BearerToken
{
    private const string Prefix = "Bearer ";

    public static SignedInUser? Authenticate(HttpContext context, SessionStore sessions)
    {
        var headers = context.Request.Headers.Authorization;
        if (headers.Count != 1)
        {
            return null;
        }
        var value = headers[0];
        if (value is null || !value.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        return sessions.Find(value[Prefix.Length..]);
    }
}
