using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Common;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Service;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests.Flows;

/// <summary>
/// One reference service per test class (fresh data directory, port 0), reached through the
/// desktop app's own HTTP transport and picture decoder.
/// </summary>
public sealed class ReferenceServiceFixture : IAsyncLifetime
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "olvex-view-flows-" + Guid.NewGuid().ToString("N"));
    private HttpClientTransport? transport;

    public ReferenceService Service { get; private set; } = null!;

    public HttpClientTransport Transport => transport!;

    public CompositeImageDecoder Decoder { get; } = new();

    /// <summary>The service's answers, read with a session of its own.</summary>
    public ServiceContent Content { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Service = await ReferenceService.StartAsync(new ReferenceServiceOptions
        {
            DataDirectory = dataDirectory,
            Urls = "https://127.0.0.1:0",
            ConsoleLogging = false,
            RequestLogging = false,
        });
        var address = Service.BaseAddress;
        transport = new HttpClientTransport(
            new[] { new TrustedService(address.Host, address.Port, TrustedService.LoadPem(Service.CertificatePemPath)) },
            NullLogger.Instance);
        Content = await ServiceContent.SignInAsync(transport, address, Service.DemoEmail, Service.DemoPassword);
    }

    public async Task DisposeAsync()
    {
        transport?.Dispose();
        await Service.DisposeAsync();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }

    /// <summary>The app on the headless host, talking to this service.</summary>
    public TestApp App(InMemoryCredentialStore? credentials = null, string? launchLink = null)
    {
        var app = TestApp.Create(o =>
        {
            o.Transport = Transport;
            o.Credentials = credentials;
            o.LaunchLink = launchLink;
            o.Settings.UriToUse = ContentUri.Localhost;
            o.Settings.LocalUrl = Service.BaseAddress.Authority;
        });
        // Real JPEG decoding in place of the fixture's raw-pixel decoder; read at each picture request.
        app.Scene.Services.Set<IImageDecoder>(Decoder);
        return app;
    }
}
