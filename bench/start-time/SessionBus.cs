/*
 * Runs a private D-Bus session bus and an unlocked keyring daemon, with one folder as their home,
 * runtime and socket directory. Start launches the bus first, because the keyring can only join
 * once the bus has printed its address. It then polls the secret service through WaitForKeyring
 * and returns the session only when that answers. Address is the value a client process needs in
 * DBUS_SESSION_BUS_ADDRESS to reach this bus, and Dispose ends both daemons.
 */
using System.Diagnostics;

namespace Olvex.Bench.StartTime;

/// <summary>
/// A desktop session's bus and unlocked keyring for one home, up for the whole benchmark as a
/// user's session is: the remembered session of one home is not seen by another.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    private readonly Process bus;
    private readonly Process keyring;

    private SessionBus(Process bus, Process keyring, string address)
    {
        this.bus = bus;
        this.keyring = keyring;
        Address = address;
    }

    public string Address { get; }

    public static SessionBus Start(string folder)
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        var bus = Process.Start(new ProcessStartInfo("dbus-daemon", $"--config-file={config} --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Drained in the background, because a full pipe would block the daemon on its next write.
        _ = bus.StandardError.ReadToEndAsync();
        // Blocks until the first line arrives. Null means that the output closed without one, for
        // instance because the daemon exited at once.
        var address = bus.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");

        var start = new ProcessStartInfo("gnome-keyring-daemon", "--foreground --unlock --components=secrets")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        start.Environment["HOME"] = folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        var keyring = Process.Start(start)!;
        keyring.StandardInput.Write("bench-only-keyring-password");
        // Closing the input marks the end of the password, which --unlock reads from standard
        // input.
        keyring.StandardInput.Close();
        _ = keyring.StandardOutput.ReadToEndAsync();
        _ = keyring.StandardError.ReadToEndAsync();
        var session = new SessionBus(bus, keyring, address);
        session.WaitForKeyring(folder);
        return session;
    }

    /// <summary>
    /// Runs secret-tool about every 100 ms until the service answers, and throws once 15 seconds
    /// have passed.
    /// </summary>
    private void WaitForKeyring(string folder)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            var probe = new ProcessStartInfo("secret-tool", "search application olvex-bench-probe") { RedirectStandardError = true, RedirectStandardOutput = true };
            probe.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            probe.Environment["HOME"] = folder;
            using var run = Process.Start(probe)!;
            string error = run.StandardError.ReadToEnd();
            run.WaitForExit();
            // Exit code 1 is accepted too, so the error text decides: if it names
            // org.freedesktop.secrets, the bus name of the secret service, the keyring is not
            // reachable yet.
            if (run.ExitCode is 0 or 1 && !error.Contains("org.freedesktop.secrets", StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("gnome-keyring-daemon did not come up");
    }

    public void Dispose()
    {
        // The keyring goes first because it is a client of the bus.
        foreach (var p in new[] { keyring, bus })
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
        }
    }
}
