namespace Olvex.View.Service.Tests.Support;

/// <summary>A service that refuses a client address after three failed sign-ins.</summary>
public sealed class AddressLimitedFixture : ServiceFixture
{
    protected override void Configure(ReferenceServiceOptions options)
    {
        options.SignInFailuresPerAddress = 3;
        options.SignInFailuresPerAccount = 100;
    }
}
