/*
 * Holds the sign-in limits, converting settings given in minutes and days into time spans.
 */
namespace Olvex.View.Service.Security;

/// <summary>The numbers behind the sign-in limits.</summary>
internal sealed record SignInLimits(
    int FailuresPerAddress,
    int FailuresPerAccountAndAddress,
    TimeSpan Window,
    int FailuresPerAccountPerHour,
    TimeSpan KnownAddressLifetime)
{
    /// <summary>
    /// Arguments go by position, so keep the integers in order. SignInFailuresPerAccount fills the
    /// limit for an account and address pair.
    /// </summary>
    public static SignInLimits From(ReferenceServiceOptions options) => new(
        options.SignInFailuresPerAddress,
        options.SignInFailuresPerAccount,
        TimeSpan.FromMinutes(options.SignInWindowMinutes),
        options.SignInFailuresPerAccountPerHour,
        TimeSpan.FromDays(options.SignInKnownAddressDays));
}
