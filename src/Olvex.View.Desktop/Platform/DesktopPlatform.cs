/*
 * Builds the services of one run and owns those that need closing. CreateAsync reads the settings,
 * makes the HTTP transport, waits for the credential store and registers everything for the scene.
 * It does not wait for the demo service: that stays a task, and requests wait on it through the
 * pending transport. BeforeFrame then runs once per frame and rethrows a failed demo start, and
 * DisposeAsync takes the parts down in order.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Links;
using Olvex.View.Desktop.Platform.Browser;
using Olvex.View.Desktop.Platform.Credentials;
using Olvex.View.Desktop.Platform.Demo;
using Olvex.View.Desktop.Platform.Device;
using Olvex.View.Desktop.Platform.Gyroscope;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Desktop.Platform.Logging;
using Olvex.View.Desktop.Platform.Screen;
using Olvex.View.Desktop.Platform.Settings;
using Olvex.View.Desktop.Platform.Xr;
using Olvex.View.Layout;

using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Platform;

/// <summary>
/// The real platform services of one run, built from the command line, the settings and the
/// device profile, and registered for the scene.
/// </summary>
public sealed class DesktopPlatform : IAsyncDisposable
{
    /// <summary>
    /// Null without --demo. It is kept as a task because the service may still be starting while
    /// frames are drawn; BeforeFrame checks it for a failure and DisposeAsync waits for it.
    /// </summary>
    private readonly Task<DemoServiceRunner>? demo;
    private readonly IHttpTransport transport;
    private readonly ICredentialStore credentials;
    /// <summary>
    /// Null when the inhibitor in use has nothing to dispose.
    /// </summary>
    private readonly IDisposable? inhibitor;

    private DesktopPlatform(PlatformParts parts)
    {
        Services = parts.Services;
        Settings = parts.Settings;
        Profile = parts.Profile;
        Links = parts.Links;
        VrSdk = parts.VrSdk;
        Xr = parts.Xr;
        Gyroscope = parts.Gyroscope;
        Screen = parts.Screen;
        Paths = parts.Paths;
        demo = parts.Demo;
        transport = parts.Transport;
        credentials = parts.Credentials;
        inhibitor = parts.Inhibitor;
    }

    public ServiceRegistry Services { get; }
    public AppSettings Settings { get; }
    public DeviceProfile Profile { get; }
    public DesktopDeepLinks Links { get; }
    public DesktopVrViewerSdk VrSdk { get; }
    public DesktopXrManager Xr { get; }
    public SimulatedGyroscope Gyroscope { get; }
    public DesktopScreen Screen { get; }
    public XdgPaths Paths { get; }

    public static Task<DesktopPlatform> CreateAsync(DesktopOptions options, IWindowControl window, ILoggerFactory loggers) =>
        CreateAsync(options, window, loggers, XdgPaths.FromEnvironment());

    /// <param name="started">The credential store and the demo service, when they were started before the window opened.</param>
    /// <param name="abandonedBuffers">Told of the buffers of pictures that failed to decode (the renderer's memory return).</param>
    public static async Task<DesktopPlatform> CreateAsync(DesktopOptions options, IWindowControl window, ILoggerFactory loggers, XdgPaths paths,
        StartTrace? trace = null, PlatformStart? started = null, IAbandonedBuffers? abandonedBuffers = null)
    {
        trace ??= StartTrace.None;
        // A caller that began the credential store and the demo before the window opened passes
        // them in; otherwise they begin here, ahead of the settings.
        started ??= PlatformStart.Begin(options, paths, loggers, trace);
        var log = loggers.CreateLogger("Olvex.View.Desktop.Platform");
        var profile = ProfileFor(options.Device, window);
        var configuration = AppSettingsLoader.BuildConfiguration(paths);
        var settings = AppSettingsLoader.Load(configuration, options, log);
        trace.Mark("settings read");

        // With --demo every host is the reference service's; it comes up while the first frames
        // show, and requests wait for it (only then is its certificate known).
        if (started.Demo is not null)
        {
            // Runs after the settings are loaded, so the demo's address wins over configured
            // hosts, and before TrustForServiceHosts, which reads those hosts. The static method
            // is used because no runner exists yet.
            DemoServiceRunner.PointAt(settings);
            settings.UriToUse = Olvex.View.Common.ContentUri.Localhost;
        }
        var trusted = new List<TrustedService>();
        var extraCertificate = AppSettingsLoader.TrustCertificate(configuration, options);
        if (extraCertificate is not null) trusted.AddRange(TrustForServiceHosts(extraCertificate, settings));
        var httpLog = loggers.CreateLogger("Olvex.View.Desktop.Http");
        var limits = HttpLimits.Load(configuration, log);
        // Without the demo the transport can be used at once. With it, TransportOnceUp runs to its
        // first wait and returns a task, so this method goes on while the service starts.
        IHttpTransport transport = started.Demo is null
            ? new HttpClientTransport(trusted, httpLog, limits)
            : new PendingTransport(TransportOnceUp(started.Demo, trusted, httpLog, limits));
        trace.Mark("HTTP transport made");

        ICredentialStore credentials;
        try
        {
            // Awaited only now, so that reading the settings and making the transport can overlap
            // with the connection to the store.
            credentials = await started.Credentials.ConfigureAwait(false);
        }
        catch
        {
            (transport as IDisposable)?.Dispose();
            // No DesktopPlatform exists yet whose DisposeAsync could clean up, so the transport
            // and the started parts are released here.
            await started.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Ownership of the started parts passes to the instance built below. It comes after the
        // await so that the catch above can still dispose them.
        started.HandOver();
        // The command line's scale comes first; the configured one is read only when that is null.
        // The choice also takes the window's own screen scale into account.
        var screen = new DesktopScreen(profile, window, DisplayScale.Choose(options.Scale ?? AppSettingsLoader.Scale(configuration, log), window.ScreenScale));
        var deviceInfo = new DesktopDeviceInfo(profile, DeviceIdFile.LoadOrCreate(paths.DeviceIdFile, log));
        var gyroscope = new SimulatedGyroscope(profile.HasGyroscope, LoadTrace(options.GyroTrace, log));
        var inhibitor = ScreenSaverInhibitors.Create(loggers.CreateLogger("Olvex.View.Desktop.ScreenSaver"));
        // Shares the inhibitor that this class disposes, which is why DisposeAsync shuts XR down
        // first.
        var xr = new DesktopXrManager(loggers.CreateLogger("Olvex.View.Desktop.Xr"), inhibitor);
        var vr = new DesktopVrViewerSdk(loggers.CreateLogger("Olvex.View.Desktop.Vr"), options.VrProfile);
        var links = new DesktopDeepLinks(options.Link, loggers.CreateLogger("Olvex.View.Desktop.Links"));

        // The type argument is the type each service is registered under. Set(credentials) needs
        // none, because the variable is declared as ICredentialStore and the compiler infers that.
        var services = new ServiceRegistry()
            .Set<IHttpTransport>(transport)
            .Set<IImageDecoder>(new CompositeImageDecoder(loggers.CreateLogger("Olvex.View.Desktop.Imaging"), abandoned: abandonedBuffers))
            .Set(credentials)
            .Set<IScreen>(screen)
            .Set<IDeviceInfo>(deviceInfo)
            .Set<IGyroscope>(gyroscope)
            .Set<IXrManager>(xr)
            .Set<IVrViewerSdk>(vr)
            .Set<IBrowser>(new DesktopBrowser(loggers.CreateLogger("Olvex.View.Desktop.Browser")))
            .Set<IDeepLinks>(links);

        log.LogInformation("Device profile {Profile}; service hosts {Release}, {Development}, {Local} (using {UriToUse}).",
            profile.Id, settings.ReleaseUrl, settings.DevelopmentUrl, settings.LocalUrl, settings.UriToUse);
        return new DesktopPlatform(new PlatformParts(services, settings, profile, links, vr, xr, gyroscope, screen, paths,
            started.Demo, transport, credentials, inhibitor as IDisposable));
    }

    /// <summary>The transport to the demo's service once it listens, trusting its certificate; tells the user how to sign in.</summary>
    private static async Task<IHttpTransport> TransportOnceUp(Task<DemoServiceRunner> demo, IReadOnlyList<TrustedService> trusted,
        ILogger log, HttpLimits limits)
    {
        // A failed start throws here, before anything is printed, and reaches the requests through
        // the pending transport's task.
        var runner = await demo.ConfigureAwait(false);
        Console.WriteLine(runner.Announcement);
        return new HttpClientTransport([runner.Trust(), .. trusted], log, limits);
    }

    /// <summary>Main thread, before each frame (after the window filled the input): links, VR buttons, gyroscope.</summary>
    public void BeforeFrame(Scene scene)
    {
        // A demo service that could not start ends the run with its reason, as it did before the window opened.
        if (demo is { IsFaulted: true }) demo.GetAwaiter().GetResult();
        // Reached only if the demo has not failed: GetResult on the faulted task above throws the
        // original exception and not an AggregateException.
        VrSdk.BeginFrame();
        // While a text field has the focus the keys belong to typing, so the gyroscope is told
        // that they are not free.
        Gyroscope.Advance(scene.Input, scene.Time.DeltaTime, keysFree: scene.Ui.FocusedField is null);
        Links.Pump();
    }

    /// <summary>The profile for --device; the desktop takes the window's size.</summary>
    public static DeviceProfile ProfileFor(string id, IWindowControl window)
    {
        // Handled ahead of the lookup by id because its size is the window's size at this moment;
        // the profile does not come from ById.
        if (id == "desktop") return DeviceProfile.Desktop(DeviceProfile.CurrentDesktopPlatform(), window.Width, window.Height);
        return DeviceProfile.ById(id) ?? throw new ArgumentException(
            $"Unknown device \"{id}\"; use one of {string.Join(", ", DeviceProfile.Ids)}.", nameof(id));
    }

    /// <summary>--trust-cert: the certificate is trusted for the configured service hosts only.</summary>
    public static IEnumerable<TrustedService> TrustForServiceHosts(string pemPath, AppSettings settings)
    {
        // Loaded once and shared by all entries. Distinct drops equal host and port pairs, as when
        // the demo points all three settings at one address. ToList does the work now, so a bad
        // host fails here and later changes to the settings have no effect. AccountHost and
        // StoreLookupHost add no entries of their own.
        var roots = TrustedService.LoadPem(pemPath);
        return new[] { settings.ReleaseUrl, settings.DevelopmentUrl, settings.LocalUrl }
            .Select(TrustedService.SplitHostPort)
            .Distinct()
            .Select(hp => new TrustedService(hp.Host, hp.Port, roots))
            .ToList();
    }

    /// <summary>
    /// Null means that the keys drive the gyroscope, whether no trace was asked for or it could not
    /// be read. A bad trace file costs a warning and not the run; exceptions of other types still
    /// propagate.
    /// </summary>
    private static GyroTrace? LoadTrace(string? path, ILogger log)
    {
        if (path is null) return null;
        try
        {
            var trace = GyroTrace.Load(path);
            log.LogInformation("Replaying the gyroscope trace {File} ({Count} samples, {Seconds:0.0} s).", path, trace.Count, trace.Duration);
            return trace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            log.LogWarning("The gyroscope trace {File} cannot be read ({Error}); the keys drive the gyroscope.", path, ex.Message);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: XR uses the inhibitor, so it stops before the inhibitor is disposed,
        // and the transport closes before the demo service it talks to.
        Xr.DeinitializeLoader();
        inhibitor?.Dispose();
        (transport as IDisposable)?.Dispose();
        (credentials as IDisposable)?.Dispose();
        if (demo is null) return;
        try
        {
            // The inner await waits for the start to finish, so quitting early does not leave a
            // service coming up behind; the outer one stops it. A failed start throws at the inner
            // await and ends in the catch.
            await (await demo.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It never came up: nothing to stop.
        }
    }

    /// <summary>
    /// Carries everything CreateAsync made to the private constructor, so an instance exists only
    /// once all its parts do.
    /// </summary>
    private sealed record PlatformParts(
        ServiceRegistry Services, AppSettings Settings, DeviceProfile Profile, DesktopDeepLinks Links,
        DesktopVrViewerSdk VrSdk, DesktopXrManager Xr, SimulatedGyroscope Gyroscope, DesktopScreen Screen, XdgPaths Paths,
        Task<DemoServiceRunner>? Demo, IHttpTransport Transport, ICredentialStore Credentials, IDisposable? Inhibitor);
}
