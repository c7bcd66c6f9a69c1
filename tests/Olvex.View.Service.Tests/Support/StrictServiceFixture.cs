namespace Olvex.View.Service.Tests.Support;

/// <summary>A service with tight sign-in limits, instantly expiring short sessions and expired image links.</summary>
public class StrictServiceFixture : ServiceFixture
{
    protected override void Configure(ReferenceServiceOptions options)
    {
        options.SignInFailuresPerAccount = 2;
        options.SignInFailuresPerAddress = 100;
        options.ShortTokenLifetimeHours = 0;
        options.ImageLinkLifetimeSeconds = -60;
    }
}
