namespace Olvex.View.Service.Security;

/// <summary>A sign-in allowed to check its password; it counts as a failure until it succeeds.</summary>
internal sealed record SignInAttempt(string Id, string AccountHash, string Address);
