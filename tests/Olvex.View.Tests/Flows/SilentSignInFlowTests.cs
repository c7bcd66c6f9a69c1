/*
 * Starts the app twice over one credential store to see whether the token outlives the first run.
 * The first app signs in through the form and is disposed, which stands for quitting; the second
 * then either reaches the selection screen unaided or stays at sign-in.
 */
using Olvex.Runtime.Services.Fakes;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;

namespace Olvex.View.Tests.Flows;

/// <summary>Remember-me across a quit and a new start, against the reference service.</summary>
public sealed class SilentSignInFlowTests : IClassFixture<ReferenceServiceFixture>
{
    private readonly ReferenceServiceFixture service;

    public SilentSignInFlowTests(ReferenceServiceFixture service) => this.service = service;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remember_me_decides_whether_the_next_start_signs_in_silently(bool rememberMe)
    {
        var credentials = new InMemoryCredentialStore();
        using (var first = service.App(credentials))
        {
            first.SignInThroughTheForm(service, rememberMe);
            // A token is held during the session in both cases; the choice shows only after the
            // quit.
            Assert.False(string.IsNullOrEmpty(first.StoredToken));
        }
        // Read after the first app is disposed, since that is when a token not to be remembered
        // must be gone.
        Assert.Equal(rememberMe, credentials.Get(ContentManager.TokenKey) is not null);

        using var next = service.App(credentials);
        if (rememberMe)
        {
            next.WaitForSelection();
            Assert.Equal("Hi " + service.Content.DisplayName(), next.Host.Get<Label>("Selection/Header/Title").Text);
        }
        else
        {
            next.Settle(60);
            Assert.Equal(InterfaceState.SignIn, next.Interfaces.interfaceState);
            Assert.False(next.LoadingShown);
        }
    }
}
