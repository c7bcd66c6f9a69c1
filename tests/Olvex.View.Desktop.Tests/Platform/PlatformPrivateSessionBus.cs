using System.Diagnostics;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// A session bus of the test's own (dbus-daemon), optionally with a fresh gnome-keyring unlocked by
/// a throwaway password, so tests never touch the user's real keyring.
/// </summary>
internal sealed class PlatformPrivateSessionBus : IDisposable
{
    private readonly Process bus;
    private Process? keyring;

    private PlatformPrivateSessionBus(Process bus, string address, string folder)
    {
        this.bus = bus;
        Address = address;
        Folder = folder;
    }

    public string Address { get; }
    public string Folder { get; }

    public static PlatformPrivateSessionBus Start(bool withKeyring)
    {
        var folder = Directory.CreateTempSubdirectory("olvex-bus").FullName;
        // No service activation: a stopped keyring stays stopped, and no system keyring (with its own
        // folders and lock) can be started in its place by the first call that asks for it.
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo(Require("dbus-daemon"), $"--config-file={config} --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var bus = Process.Start(info)!;
        var address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address.");
        _ = bus.StandardError.ReadToEndAsync();
        var session = new PlatformPrivateSessionBus(bus, address.Trim(), folder);
        if (withKeyring) session.StartKeyring();
        return session;
    }

    /// <summary>Stops the keyring daemon, as when it crashes or the user quits it.</summary>
    public void StopKeyring()
    {
        if (keyring is null) return;
        keyring.Kill();
        keyring.WaitForExit(5000);
        keyring.Dispose();
        keyring = null;
    }

    public ProcessStartInfo Tool(string name, params string[] arguments)
    {
        var info = new ProcessStartInfo(Require(name)) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        info.Environment["HOME"] = Folder;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        info.Environment["XDG_RUNTIME_DIR"] = Folder;
        return info;
    }

    /// <summary>
    /// Starts the keyring daemon (again, after <see cref="StopKeyring"/>) on the same data folder;
    /// <paramref name="unlocked"/> false starts it as a session without the login password does,
    /// with a keyring made earlier left locked.
    /// </summary>
    public void StartKeyring(bool unlocked = true)
    {
        if (keyring is not null) return;
        var info = unlocked
            ? Tool("gnome-keyring-daemon", "--foreground", "--unlock", "--components=secrets")
            : Tool("gnome-keyring-daemon", "--foreground", "--components=secrets");
        keyring = Process.Start(info)!;
        if (unlocked) keyring.StandardInput.Write("test-only-keyring-password");
        keyring.StandardInput.Close();
        _ = keyring.StandardOutput.ReadToEndAsync();
        _ = keyring.StandardError.ReadToEndAsync();
        // Wait until the daemon owns its name on the bus.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            using var probe = Process.Start(Tool("secret-tool", "search", "application", "olvex-view-probe"))!;
            probe.StandardInput.Close();
            probe.WaitForExit(5000);
            if (probe.ExitCode is 0 or 1 && !probe.StandardError.ReadToEnd().Contains("org.freedesktop.secrets", StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException("gnome-keyring-daemon did not come up.");
    }

    private static string Require(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException($"{tool} is not installed (apt-get install dbus gnome-keyring libsecret-tools).");

    public void Dispose()
    {
        StopKeyring();
        if (!bus.HasExited) bus.Kill();
        bus.WaitForExit(5000);
        bus.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A daemon may still hold a file for a moment.
        }
    }
}
