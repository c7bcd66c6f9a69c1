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
    }

    private static async Task<IResult> SignInAsync(
        HttpContext context, UserStore users, SessionStore sessions, SignInThrottle throttle, ReferenceServiceOptions options)
    {
        var text = await PercentEncodedBody.ReadAsync(context.Request, context.RequestAborted);
        var request = text is null ? null : SignInRequest.Parse(text);
        if (request is null)
        {
            return PlainText.Status(StatusCodes.Status400BadRequest, UnreadableSignIn);
        }
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (throttle.IsBlocked(address, request.Email))
        {
            return PlainText.Status(StatusCodes.Status429TooManyRequests, TooManyAttempts);
        }
        var account = users.FindByEmail(request.Email);
        if (account is null)
        {
            PasswordHasher.VerifyNothing(request.Password);
        }
        if (account is null || !PasswordHasher.Verify(request.Password, account.PasswordHash))
        {
            throttle.RecordFailure(address, request.Email);
            return PlainText.Status(StatusCodes.Status401Unauthorized, WrongCredentials);
        }
        throttle.RecordSuccess(request.Email);
        var lifetime = TimeSpan.FromHours(request.RememberMe ? options.TokenLifetimeHours : options.ShortTokenLifetimeHours);
        var token = sessions.Create(account.UserId, request.DeviceId, request.DeviceName, lifetime);
        return PlainText.Ok(token);
    }

    private static async Task<IResult> TokenSignInAsync(HttpContext context, SessionStore sessions)
    {
        var token = await PercentEncodedBody.ReadAsync(context.Request, context.RequestAborted);
        return token is not null && sessions.Find(token) is not null
            ? PlainText.Ok("")
            : PlainText.Status(StatusCodes.Status401Unauthorized, SessionExpired);
    }
}
