using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>Finds the signed-in user from the "Authorization: Bearer" header.</summary>
internal static class BearerToken
{
    private const string Prefix = "Bearer ";

    public static SignedInUser? Authenticate(HttpContext context, SessionStore sessions) =>
        Read(context) is { } token ? sessions.Find(token) : null;

    /// <summary>The token of the one "Authorization: Bearer" header, or null.</summary>
    public static string? Read(HttpContext context)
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
        return value[Prefix.Length..];
    }
}
