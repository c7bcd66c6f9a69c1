using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

/// <summary>A click whose press and release both reach the window between two of its frames.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowQuickClickTests
{
    [Theory]
    [InlineData(false, false, false, false, 1, true)]   // raylib saw nothing of a whole click
    [InlineData(false, false, false, false, 0, false)]  // no click at all
    [InlineData(true, true, false, false, 1, false)]    // raylib saw the press itself
    [InlineData(false, false, true, true, 1, false)]    // raylib saw the release of a slow click
    [InlineData(false, true, false, true, 1, false)]    // the button is still down
    [InlineData(false, false, false, true, 1, false)]   // held last frame: that click was raylib's own
    public void Only_a_click_raylib_showed_nothing_of_counts_as_lost(bool pressed, bool held, bool released, bool heldLastFrame, int rawClicks, bool lost) =>
        Assert.Equal(lost, RawClickCounter.IsLostClick(pressed, held, released, heldLastFrame, rawClicks));

    [Fact]
    public async Task A_press_and_release_sent_back_to_back_click_the_button_under_them()
    {
        const int Width = 1280, Height = 800;
        var home = Directory.CreateTempSubdirectory("olvex-quick-click").FullName;
        using var xvfb = StartXvfb(Width, Height, out var display);
        var socket = Path.Combine(home, "automation.sock");
        // The window fills the screen, so window and screen pixels are the same.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in new[] { WindowProcess.ProgramPath, "--automation", socket, "--width", $"{Width}", "--height", $"{Height}" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        foreach (var (name, folder) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[name] = Path.Combine(home, folder);
        start.Environment["XDG_RUNTIME_DIR"] = home;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var app = Process.Start(start)!;
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        try
        {
            using var client = await Connect(socket, app);
            Assert.True((await client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
            var state = await client.Send("state");
            Assert.Equal([Width, Height], state.GetProperty("window").EnumerateArray().Select(v => v.GetInt32()).ToArray());
            var button = Nodes(await client.Send("tree")).Single(n => n.GetProperty("path").GetString()!.EndsWith("/SignInButton", StringComparison.Ordinal));
            var r = button.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            Assert.False(await Shows(client, "Please fill in all details."));

            QuickClick(display, (int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));

            var clock = Stopwatch.StartNew();
            while (!await Shows(client, "Please fill in all details."))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the quick click on Sign in did nothing");
                await client.Send("frames", new { count = 5 });
            }
            await client.Send("quit");
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            xvfb.Kill();
        }
    }

    private static JsonElement.ArrayEnumerator Nodes(JsonElement tree) => tree.GetProperty("nodes").EnumerateArray();

    private static async Task<bool> Shows(AutomationTestClient client, string text) =>
        Nodes(await client.Send("tree")).Any(n => n.GetProperty("active").GetBoolean()
            && n.GetProperty("text").ValueKind == JsonValueKind.String && n.GetProperty("text").GetString()!.Contains(text));

    private static async Task<AutomationTestClient> Connect(string socket, Process app)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(app.HasExited, $"olvex-view exited with {(app.HasExited ? app.ExitCode : 0)} before listening");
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

    /// <summary>An X server of its own, so that no other test's window lies under the click.</summary>
    private static Process StartXvfb(int width, int height, out string display)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }) start.ArgumentList.Add(a);
        var xvfb = Process.Start(start)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        display = ":" + number!.Trim();
        return xvfb;
    }

    /// <summary>Moves the pointer there, then sends the left button's press and release with nothing between them.</summary>
    private static void QuickClick(string display, int x, int y)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            _ = XTestFakeMotionEvent(d, -1, x, y, 0);
            _ = XSync(d, 0);
            Thread.Sleep(300);
            _ = XTestFakeButtonEvent(d, 1, 1, 0);
            _ = XTestFakeButtonEvent(d, 1, 0, 0);
            _ = XSync(d, 0);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
