using System.Diagnostics;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// A fresh user's machine for one test: an empty home with its own XDG folders and, when
/// gnome-keyring is installed, a private session bus with an unlocked keyring, so what one test
/// remembers never reaches another and the user's own keyring is never touched.
/// </summary>
internal sealed class EndToEndMachine : IDisposable
{
    private readonly PlatformPrivateSessionBus? bus;

    private EndToEndMachine(string home, PlatformPrivateSessionBus? bus, string? keyringProblem)
    {
        Home = home;
        this.bus = bus;
        KeyringProblem = keyringProblem;
    }

    public string Home { get; }

    /// <summary>Why there is no Secret Service here (the app then keeps its session in memory), or null.</summary>
    public string? KeyringProblem { get; }

    public bool HasKeyring => bus is not null;

    public static EndToEndMachine Start()
    {
        var home = Directory.CreateTempSubdirectory("olvex-e2e-").FullName;
        try
        {
            return new EndToEndMachine(home, PlatformPrivateSessionBus.Start(withKeyring: true), null);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            return new EndToEndMachine(home, null, e.Message);
        }
    }

    /// <summary>The environment of an app started on this machine.</summary>
    public void Prepare(ProcessStartInfo start)
    {
        // Nothing of the test run's own settings reaches the app.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("OLVEX_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Home, "cache");
        start.Environment["XDG_RUNTIME_DIR"] = Home;
        if (bus is not null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        else start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
    }

    public string LogFile => Path.Combine(Home, "state", "olvex-view", "olvex-view.log");

    public void Dispose()
    {
        bus?.Dispose();
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
            // A process that just quit may still hold a file.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
