namespace Olvex.View.Service.Security;

/// <summary>Decides whether a sign-in may check its password, and counts the guesses.</summary>
internal interface ISignInLimiter
{
    /// <summary>
    /// Checks the limits and, when they allow it, counts this attempt as a failure in the same
    /// atomic step. Null when the attempt is refused.
    /// </summary>
    SignInAttempt? TryBegin(string accountKey, string address);

    /// <summary>The password was right: the attempt no longer counts, and the address becomes known for the account.</summary>
    void Succeeded(SignInAttempt attempt);
}
