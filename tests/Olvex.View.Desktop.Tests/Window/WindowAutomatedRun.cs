/*
 * Runs the real program as a child process for window tests and talks to it through its automation
 * socket. StartAsync gives it a temporary home, starts it on the given screen and returns once
 * Connect has reached the socket. Tests then ask for the state or the object tree, or poll the log
 * file in that home. QuitAsync ends the program in the orderly way; Dispose is still needed, to
 * kill it if it runs on and to remove the home.
 */
using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests;

/// <summary>olvex-view on a <see cref="WindowPrivateScreen"/> with an empty home, driven through its automation channel.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class WindowAutomatedRun : IDisposable
{
    private readonly Process app;
    private readonly string home;

    private WindowAutomatedRun(Process app, string home, AutomationTestClient client)
    {
        this.app = app;
        this.home = home;
        Client = client;
    }

    public AutomationTestClient Client { get; }

    public static async Task<WindowAutomatedRun> StartAsync(WindowPrivateScreen screen, params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("olvex-window-run").FullName;
        var socket = Path.Combine(home, "automation.sock");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in new[] { WindowProcess.ProgramPath, "--automation", socket }.Concat(args)) start.ArgumentList.Add(a);
        // The home and XDG folders all point into the temporary folder, so the user's own settings
        // neither steer the run nor get changed by it.
        start.Environment["HOME"] = home;
        foreach (var (name, folder) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[name] = Path.Combine(home, folder);
        start.Environment["XDG_RUNTIME_DIR"] = home;
        // The screen must add its settings before the start, since a process takes its environment
        // at that moment.
        screen.Prepare(start);
        var app = Process.Start(start)!;
        // Both pipes are drained unread: a full pipe would block the program at its next write.
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        try
        {
            return new WindowAutomatedRun(app, home, await Connect(socket, app));
        }
        catch
        {
            // The caller gets no object to dispose when connecting fails, so the process is ended
            // here.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            throw;
        }
    }

    /// <summary>The drawn window's size in pixels, as the app reports it.</summary>
    public async Task<Size> WindowSize()
    {
        var size = (await Client.Send("state")).GetProperty("window").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        return new Size(size[0], size[1]);
    }

    /// <summary>Where the object whose path ends in <paramref name="pathEnd"/> is, in window pixels.</summary>
    public async Task<RectangleF> Rect(string pathEnd)
    {
        // The slash makes the end a whole path part, so "Play" does not match "Replay". Single
        // throws when no object or more than one fits.
        var node = Nodes(await Client.Send("tree")).Single(n => n.GetProperty("path").GetString()!.EndsWith("/" + pathEnd, StringComparison.Ordinal));
        var r = node.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new RectangleF(r[0], r[1], r[2], r[3]);
    }

    /// <summary>True when a shown object's text holds <paramref name="text"/>.</summary>
    public async Task<bool> Shows(string text) =>
        Nodes(await Client.Send("tree")).Any(n => n.GetProperty("active").GetBoolean()
            && n.GetProperty("text").ValueKind == JsonValueKind.String && n.GetProperty("text").GetString()!.Contains(text));

    /// <summary>Waits, a few frames at a time, until <paramref name="text"/> is shown; fails saying <paramref name="what"/> after 10 s.</summary>
    public async Task WaitUntilShown(string text, string what)
    {
        // The time limit is checked only after a failed look, so a text already shown passes at
        // once.
        var clock = Stopwatch.StartNew();
        while (!await Shows(text))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what);
            // Asking for frames ties the wait to the app's drawing rather than to a guessed delay.
            await Client.Send("frames", new { count = 5 });
        }
    }

    /// <summary>
    /// Waits for the app's log to hold a line containing <paramref name="text"/>, then returns every
    /// such line written by half a second later; fails after <paramref name="seconds"/>.
    /// </summary>
    public async Task<IReadOnlyList<string>> WaitForLogLines(string text, double seconds = 60)
    {
        // Lies under the "state" folder given as XDG_STATE_HOME in StartAsync; the two must agree.
        var log = Path.Combine(home, "state", "olvex-view", "olvex-view.log");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(log) && LogLines(log, text).Count > 0)
            {
                // The pause lets repeats arrive, so a caller can check how often the line was
                // logged.
                await Task.Delay(500);
                return LogLines(log, text);
            }
            // Comes after the look at the log, so a line written just before the program ended is
            // still found.
            Assert.False(app.HasExited, $"olvex-view exited before logging \"{text}\"");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"olvex-view logged no \"{text}\" within {seconds} s");
            await Task.Delay(100);
        }
    }

    private static List<string> LogLines(string log, string text)
    {
        // The app may still be writing the log, so the file is shared for writing too.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var found = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Contains(text, StringComparison.Ordinal)) found.Add(line);
        return found;
    }

    public async Task QuitAsync()
    {
        await Client.Send("quit");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "olvex-view did not quit");
    }

    private static JsonElement.ArrayEnumerator Nodes(JsonElement tree) => tree.GetProperty("nodes").EnumerateArray();

    private static async Task<AutomationTestClient> Connect(string socket, Process app)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The message is built even when the check passes, and ExitCode throws while the
            // process runs, hence the inner test.
            Assert.False(app.HasExited, $"olvex-view exited with {(app.HasExited ? app.ExitCode : 0)} before listening");
            // The socket file can exist before the app accepts connections, so a refused
            // connection is retried. After 30 s the filter no longer matches and the exception
            // reaches StartAsync.
            if (File.Exists(socket))
            {
                try
                {
                    return AutomationTestClient.Connect(socket);
                }
                catch (System.Net.Sockets.SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                }
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "olvex-view did not open its automation socket");
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        // The order matters: the connection and the process go before the folder that holds their
        // socket and log. Kill does not wait for the end, so deleting may meet files in use, and
        // that must not fail the test.
        Client.Dispose();
        if (!app.HasExited) app.Kill(entireProcessTree: true);
        app.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
