/*
 * Handles signing in with a password, checking a stored token, naming the user and signing out. A
 * password sign-in reads and parses the body, then runs through the gate: the limiter grants an
 * attempt, the password is verified, and only then is the attempt marked as succeeded and a
 * session created. The other routes work on the token that this one returned.
 */
using Olvex.View.Service.Data;
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Endpoints;

/// <summary>Sign-in, token sign-in and user information.</summary>
internal static class SessionEndpoints
{
    public const string WrongCredentials = "The e-mail address or password is incorrect.";
    public const string UnreadableSignIn = "The sign-in request could not be read.";
    public const string TooManyAttempts = "Too many sign-in attempts. Please wait a few minutes and try again.";
    public const string SessionExpired = "Your session has expired. Please sign in again.";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v2/signin", SignInAsync);
        app.MapPost("/v1/tokensignin", TokenSignInAsync);
        app.MapGet("/v1/userinfo", (HttpContext context, SessionStore sessions) =>
            BearerToken.Authenticate(context, sessions) is { } user ? PlainText.Ok(user.DisplayName) : PlainText.SignInRequired());
        // When End returns false, the answer is the same 401 as for a request without a token.
        app.MapPost("/v1/signout", (HttpContext context, SessionStore sessions) =>
            BearerToken.Read(context) is { } token && sessions.End(token) ? PlainText.Ok("") : PlainText.SignInRequired());
    }

    private static async Task<IResult> SignInAsync(
        HttpContext context, UserStore users, SessionStore sessions, ISignInLimiter limiter, ReferenceServiceOptions options, SignInGate gate)
    {
        var text = await PercentEncodedBody.ReadAsync(context.Request, context.RequestAborted);
        var request = text is null ? null : SignInRequest.Parse(text);
        if (request is null)
        {
            return PlainText.Status(StatusCodes.Status400BadRequest, UnreadableSignIn);
        }
        // The body has been read and parsed by now, so a slow upload or an unreadable request does
        // not take up the gate.
        var address = ClientAddress(context);
        return await gate.RunAsync(() => SignIn(request, address, users, sessions, limiter, options), context.RequestAborted);
    }

    private static IResult SignIn(
        SignInRequest request, string address, UserStore users, SessionStore sessions, ISignInLimiter limiter, ReferenceServiceOptions options)
    {
        // The limiter and the user lookup share this key, so spellings that normalise alike count
        // as one account in both.
        var accountKey = UserStore.Normalise(request.Email);
        var attempt = limiter.TryBegin(accountKey, address);
        if (attempt is null)
        {
            return PlainText.Status(StatusCodes.Status429TooManyRequests, TooManyAttempts);
        }
        // An overlong key skips the store but has already passed the limiter, and it ends in the
        // ordinary 401.
        var account = accountKey.Length <= UserStore.MaxEmailLength ? users.FindByKey(accountKey) : null;
        if (account is null)
        {
            // Spends password work on an unknown account too; a quicker answer could otherwise
            // show that the account does not exist.
            PasswordHasher.VerifyNothing(request.Password);
        }
        if (account is null || !PasswordHasher.Verify(request.Password, account.PasswordHash))
        {
            return PlainText.Status(StatusCodes.Status401Unauthorized, WrongCredentials);
        }
        // Wrong passwords return before this call, so the limiter hears only of attempts that
        // succeeded.
        limiter.Succeeded(attempt);
        var lifetime = TimeSpan.FromHours(request.RememberMe ? options.TokenLifetimeHours : options.ShortTokenLifetimeHours);
        var token = sessions.Create(account.UserId, request.DeviceId, request.DeviceName, lifetime);
        return PlainText.Ok(token);
    }

    /// <summary>The peer's address; an IPv4 client on a dual-stack socket counts as its IPv4 address.</summary>
    private static string ClientAddress(HttpContext context)
    {
        // Without a peer address, clients share the limiter key "unknown".
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null)
        {
            return "unknown";
        }
        var text = (remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote).ToString();
        return text.Length <= 64 ? text : text[..64];
    }

    private static async Task<IResult> TokenSignInAsync(HttpContext context, SessionStore sessions)
    {
        // The token is the whole body here, not a header. An unreadable body and an unknown token
        // both give 401; a found one gives an empty 200 and no new token.
        var token = await PercentEncodedBody.ReadAsync(context.Request, context.RequestAborted);
        return token is not null && sessions.Find(token) is not null
            ? PlainText.Ok("")
            : PlainText.Status(StatusCodes.Status401Unauthorized, SessionExpired);
    }
}
