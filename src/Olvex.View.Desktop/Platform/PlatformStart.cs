using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Platform.Credentials;
using Olvex.View.Desktop.Platform.Demo;
using Olvex.View.Desktop.Platform.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform;

/// <summary>
/// The parts of the platform that need no window, started before it opens so that they come up
/// while it does: the credential store (the keyring over D-Bus, after the removals an earlier run
/// left; when the session bus is known) and, with --demo, the reference service. <see cref="DesktopPlatform.CreateAsync(DesktopOptions, Window.IWindowControl, ILoggerFactory, XdgPaths, StartTrace?, PlatformStart?)"/>
/// takes them over; disposing closes whatever was never taken over (the window did not open).
/// </summary>
public sealed class PlatformStart : IAsyncDisposable
{
    private readonly Func<Task<ICredentialStore>> startCredentials;
    private Task<ICredentialStore>? credentials;
    private bool taken;

    private PlatformStart(Func<Task<ICredentialStore>> startCredentials, Task<DemoServiceRunner>? demo)
    {
        this.startCredentials = startCredentials;
        Demo = demo;
        // Without its variable, the session bus is looked up on the X server, on a connection
        // opened and closed at once: before the window holds its own connection, that close can
        // make an X server with no other client reset itself under the window's connection. So
        // that lookup waits for the window (the first call of Credentials).
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) credentials = startCredentials();
    }

    /// <summary>The credential store coming up; started now if it was not started at <see cref="Begin"/>. Call on one thread.</summary>
    public Task<ICredentialStore> Credentials => credentials ??= startCredentials();

    /// <summary>The reference service for --demo, none without it.</summary>
    public Task<DemoServiceRunner>? Demo { get; }

    public static PlatformStart Begin(DesktopOptions options, XdgPaths paths, ILoggerFactory loggers, StartTrace? trace = null)
    {
        trace ??= StartTrace.None;
        Task<ICredentialStore> StartCredentials() => Task.Run(async () =>
        {
            var store = await CredentialStores.CreateAsync(loggers.CreateLogger("Olvex.View.Desktop.Credentials"),
                removals: new PendingRemovals(paths.CredentialRemovalsFile)).ConfigureAwait(false);
            trace.Mark("credential store ready");
            return store;
        });
        Task<DemoServiceRunner>? demo = null;
        if (options.Demo)
        {
            var log = loggers.CreateLogger("Olvex.View.Desktop.Platform");
            var folder = options.DataDir ?? Path.Combine(paths.DataHome, "olvex-view-service");
            demo = Task.Run(async () =>
            {
                var runner = await DemoServiceRunner.StartAsync(folder, log).ConfigureAwait(false);
                trace.Mark(runner.StartedHere ? "reference service started here" : "reference service found running");
                return runner;
            });
        }
        return new PlatformStart(StartCredentials, demo);
    }

    /// <summary>The platform owns what was started from now on.</summary>
    internal void HandOver() => taken = true;

    public async ValueTask DisposeAsync()
    {
        if (taken) return;
        taken = true;
        try
        {
            if (credentials is not null) (await credentials.ConfigureAwait(false) as IDisposable)?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It never came up: nothing to close.
        }
        if (Demo is null) return;
        try
        {
            await (await Demo.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // It never came up: nothing to close.
        }
    }
}
