/*
 * Runs the sign-in flows end to end over HTTPS against a service started for the test. xUnit
 * builds a fresh instance of the class for each test, so each has its own service, data directory
 * and transport, and InitializeAsync completes before the test calls App. Credentials live in a
 * store the test passes in, which lets one app end and another start with the saved token.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Common;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Managers;
using Olvex.View.Service;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

/// <summary>Both sign-in flows against the real reference service on loopback.</summary>
public sealed class ReferenceServiceSignInTests : IAsyncLifetime
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "olvex-view-tests-" + Guid.NewGuid().ToString("N"));
    private ReferenceService service = null!;
    private HttpClientTransport transport = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start and is read back from BaseAddress.
        service = await ReferenceService.StartAsync(new ReferenceServiceOptions { DataDirectory = dataDirectory, Urls = "https://127.0.0.1:0", ConsoleLogging = false });
        var address = service.BaseAddress;
        // The desktop's own transport, trusting only this service's certificate for its host and port.
        transport = new HttpClientTransport(
            new[] { new TrustedService(address.Host, address.Port, TrustedService.LoadPem(service.CertificatePemPath)) },
            NullLogger.Instance);
    }

    public async Task DisposeAsync()
    {
        // Client first, then service, then its files, so the directory is deleted after the
        // service has shut down. An IOException while deleting is ignored, so leftover files do
        // not fail the test.
        transport.Dispose();
        await service.DisposeAsync();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }

    private TestApp App(InMemoryCredentialStore credentials) => TestApp.Create(o =>
    {
        o.Transport = transport;
        o.Credentials = credentials;
        o.Settings.UriToUse = ContentUri.Localhost;
        // Authority is host and port together, which is how the chosen port reaches the app's
        // settings.
        o.Settings.LocalUrl = service.BaseAddress.Authority;
    });

    [Fact]
    public void The_demo_account_signs_in_and_is_remembered_for_the_next_run()
    {
        var credentials = new InMemoryCredentialStore();
        // Disposed before the second app starts; of what the app saved, the credential store is
        // what the test hands on.
        using (var app = App(credentials))
        {
            app.Host.Type("*/EmailField", service.DemoEmail);
            app.Host.Type("*/PasswordField", service.DemoPassword);
            app.Host.Find("*/RememberToggle").GetComponent<Olvex.Runtime.UI.Toggle>()!.IsOn = true;
            app.Host.Click("*/SignInButton");
            app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "the selection interface", seconds: 50);
            Assert.False(string.IsNullOrEmpty(app.Content.username));
        }
        Assert.False(string.IsNullOrEmpty(credentials.Get(ContentManager.TokenKey)));

        using (var app = App(credentials))
        {
            // Nothing is typed here: the token saved by the first run must be enough.
            app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "the silent sign-in", seconds: 50);
            Assert.False(string.IsNullOrEmpty(app.Content.username));
        }
    }

    [Fact]
    public void A_wrong_password_shows_the_service_sentence_and_a_bad_token_is_dropped()
    {
        var credentials = new InMemoryCredentialStore();
        credentials.Set(ContentManager.TokenKey, "not-a-real-token");
        using var app = App(credentials);
        // Waits for both: the token gone from the store, and the loading notice closed before the
        // form is used.
        app.RunUntil(() => credentials.Get(ContentManager.TokenKey) is null && !app.LoadingShown, "the token to be refused", seconds: 50);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);

        app.Host.Type("*/EmailField", service.DemoEmail);
        app.Host.Type("*/PasswordField", service.DemoPassword + "x");
        app.Host.Click("*/SignInButton");
        app.RunUntil(() => !app.LoadingShown, "the refusal", seconds: 50);
        app.Host.Step();
        Assert.False(string.IsNullOrWhiteSpace(app.StatusText));
        // A refusal by the service must read differently from a failure to reach it.
        Assert.NotEqual(SignInController_NetworkError, app.StatusText);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Null(credentials.Get(ContentManager.TokenKey));
    }

    private const string SignInController_NetworkError = Olvex.View.UI.SignInController.NetworkError;
}
