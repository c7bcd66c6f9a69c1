/*
 * Exercises the demo service runner end to end over loopback, using temporary data folders and
 * real sockets. The first test starts the service, asks for it again on the same folder and port,
 * copies its address into the app settings and then sends requests to it over HTTPS. The second
 * occupies a port with a plain listener and expects the runner to refuse it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Demo;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Layout;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformDemoServiceTests
{
    [Fact]
    public async Task The_demo_service_is_started_or_reused_and_reached_with_only_its_certificate_trusted()
    {
        var data = Directory.CreateTempSubdirectory("olvex-demo").FullName;
        int port = FreePort();
        var log = new CapturingLogger();
        await using var first = await DemoServiceRunner.StartAsync(data, port, log);
        // StartedHere separates an instance that launched the service from one that found it
        // running. The first must stay undisposed here, or the second call would have nothing to
        // reuse.
        Assert.True(first.StartedHere);
        Assert.Contains("Demo account:", first.Announcement);
        await using var second = await DemoServiceRunner.StartAsync(data, port, log);
        Assert.False(second.StartedHere);
        Assert.DoesNotContain("password:", second.Announcement);

        var settings = new AppSettings();
        second.Apply(settings);
        Assert.All(new[] { settings.ReleaseUrl, settings.DevelopmentUrl, settings.LocalUrl, settings.StoreLookupHost }, h => Assert.Equal($"127.0.0.1:{port}", h));

        using var trusting = new HttpClientTransport([second.Trust()], log);
        var answer = await trusting.SendAsync(new HttpRequestData("GET", $"https://{settings.StoreLookupHost}/lookup?id={settings.StoreId}"), CancellationToken.None);
        Assert.True(answer.Answered);
        Assert.Equal(200, answer.StatusCode);
        Assert.Contains("version", Encoding.UTF8.GetString(answer.Body), StringComparison.OrdinalIgnoreCase);

        // The same host with an empty trust list gets no answer, which shows that the success
        // above came from second.Trust() and not from the system's own trust.
        using var untrusting = new HttpClientTransport([], log);
        Assert.False((await untrusting.SendAsync(new HttpRequestData("GET", $"https://{settings.StoreLookupHost}/lookup?id=1"), CancellationToken.None)).Answered);
    }

    [Fact]
    public async Task Another_program_on_the_port_without_the_service_certificate_is_refused_with_a_reason()
    {
        // The listener stays open through the call but never accepts, so a connection can open
        // without a certificate ever being presented.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        int port = ((IPEndPoint)other.LocalEndpoint).Port;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            DemoServiceRunner.StartAsync(Directory.CreateTempSubdirectory("olvex-demo").FullName, port, new CapturingLogger()));
        Assert.Contains("already listens", error.Message);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The probe is disposed on return, which
        // releases the number for the service to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
