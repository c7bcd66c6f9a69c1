/*
 * Finds or starts the reference service on the loopback address. StartAsync probes the port first:
 * if something answers, it takes the certificate from the data folder and returns a runner that
 * owns no service; otherwise it starts one in this process. PointAt works before the start because
 * the address depends only on the port, while Trust needs a finished runner, which knows the
 * certificate's path. DisposeAsync stops only a service started here.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Layout;
using Olvex.View.Service;

namespace Olvex.View.Desktop.Platform.Demo;

/// <summary>
/// For --demo: the reference service on 127.0.0.1:5001, started in this process unless one already
/// listens there. Every host setting points at it and only its certificate is trusted, for that
/// host and port.
/// </summary>
public sealed class DemoServiceRunner : IAsyncDisposable
{
    public const string Host = "127.0.0.1";
    public const int Port = 5001;
    /// <summary>The name the service gives its exported certificate in its data folder.</summary>
    public const string CertificateFileName = "service-cert.pem";
    private const string PasswordFileName = "demo-password.txt";

    /// <summary>
    /// Null when a service that was already listening is used; it belongs to another owner, so
    /// DisposeAsync leaves it running.
    /// </summary>
    private readonly ReferenceService? service;
    private readonly int port;

    private DemoServiceRunner(ReferenceService? service, int port, string certificatePemPath, string announcement)
    {
        this.service = service;
        this.port = port;
        CertificatePemPath = certificatePemPath;
        Announcement = announcement;
    }

    public string HostAndPort => $"{Host}:{port}";
    public string CertificatePemPath { get; }
    /// <summary>What to tell the user at the terminal: where the service is and how to sign in.</summary>
    public string Announcement { get; }
    public bool StartedHere => service is not null;

    public static Task<DemoServiceRunner> StartAsync(string dataDirectory, ILogger log, CancellationToken ct = default) =>
        StartAsync(dataDirectory, Port, log, ct);

    public static async Task<DemoServiceRunner> StartAsync(string dataDirectory, int port, ILogger log, CancellationToken ct = default)
    {
        if (await IsListeningAsync(Host, port, ct).ConfigureAwait(false))
        {
            var pem = Path.Combine(dataDirectory, CertificateFileName);
            // Trust has to load this certificate later. Failing now names the port and the missing
            // file, where a later failure would only show as a load error.
            if (!File.Exists(pem))
            {
                throw new InvalidOperationException(
                    $"Something already listens on {Host}:{port}, but {pem} does not exist; stop it or pass --data with that service's folder.");
            }

            log.LogInformation("Using the reference service already running on {Host}:{Port}.", Host, port);
            var passwordFile = Path.Combine(dataDirectory, PasswordFileName);
            // The password of a service started elsewhere is not known here, so the note gives
            // only the path of its file, and only when that file exists.
            var note = $"Demo service: https://{Host}:{port}/ (already running). Sign in with the demo account it printed"
                       + (File.Exists(passwordFile) ? $"; its password is kept in {passwordFile}." : ".");
            return new DemoServiceRunner(null, port, pem, note);
        }

        var service = await ReferenceService.StartAsync(new ReferenceServiceOptions
        {
            DataDirectory = dataDirectory,
            Urls = $"https://{Host}:{port}",
        }, ct).ConfigureAwait(false);
        log.LogInformation("The reference service started on {Address}.", service.BaseAddress);
        // Goes to the caller as text and not to the log; the log line above carries the address
        // alone.
        var announcement = $"Demo service: {service.BaseAddress}\nDemo account: {service.DemoEmail}  password: {service.DemoPassword}";
        return new DemoServiceRunner(service, port, service.CertificatePemPath, announcement);
    }

    /// <summary>Points every host setting at the service.</summary>
    public void Apply(AppSettings settings) => PointAt(settings, port);

    /// <summary>Points every host setting at the service on <paramref name="port"/>, before it is started.</summary>
    public static void PointAt(AppSettings settings, int port = Port)
    {
        var hostAndPort = $"{Host}:{port}";
        settings.ReleaseUrl = hostAndPort;
        settings.DevelopmentUrl = hostAndPort;
        settings.LocalUrl = hostAndPort;
        settings.AccountHost = hostAndPort;
        settings.StoreLookupHost = hostAndPort;
    }

    /// <summary>
    /// Reads the PEM file at the time of the call, so the service must have written it by then.
    /// </summary>
    public TrustedService Trust() => new(Host, port, TrustedService.LoadPem(CertificatePemPath));

    private static async Task<bool> IsListeningAsync(string host, int port, CancellationToken ct)
    {
        using var client = new TcpClient();
        // The probe ends on whichever comes first, the caller's cancellation or one second.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(1));
        try
        {
            await client.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            // Both the caller's cancellation and the timeout arrive as OperationCanceledException.
            // The caller's is thrown on; a timeout or a refused connection returns false, and
            // StartAsync goes on to start the service.
            ct.ThrowIfCancellationRequested();
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (service is not null) await service.DisposeAsync().ConfigureAwait(false);
    }
}
