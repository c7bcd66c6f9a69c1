using System.Text.RegularExpressions;

namespace Olvex.View.Desktop.Tests;

/// <summary>The panorama's and the stereo view's shaders drawn by a second GL context in a real app process.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class WindowShaderWarmupTests
{
    [Fact]
    public async Task A_first_start_draws_every_warm_up_on_the_worker_context()
    {
        using var screen = WindowPrivateScreen.Start(1280, 800);
        // A home of its own: the driver's shader cache starts empty, as on a first start.
        using var run = await WindowAutomatedRun.StartAsync(screen, "--width", "1000", "--height", "700");

        // Untouched, the workers keep to a small share of a core (they would take half a minute);
        // someone starting to type makes them finish flat out.
        Assert.True((await run.Client.Send("waitFor", new { path = "*/EmailField", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        await Task.Delay(500);
        Assert.True((await run.Client.Send("type", new { path = "*/EmailField", text = "a" })).GetProperty("ok").GetBoolean());
        var lines = await run.WaitForLogLines("Shader warm-up on a worker context", seconds: 45);

        // A worker that gave up, or skipped a target, says so instead of "done". Between them the
        // workers draw at least the three kinds of panorama picture into a render texture and
        // the window, the lens correction, and the UI's two shaders with the icons' kind of texture.
        int draws = 0;
        foreach (var line in lines)
        {
            var outcome = Outcome().Match(line);
            Assert.True(outcome.Success, line);
            Assert.Equal("done", outcome.Groups[1].Value);
            Assert.Equal("hurried", outcome.Groups[3].Value);
            draws += int.Parse(outcome.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.True(draws >= 2 * 3 + 1 + 2, string.Join('\n', lines));
        // The app goes on drawing once the drawing thread has made its own draws.
        Assert.True((await run.Client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        await run.Client.Send("frames", new { count = 3 });
        await run.QuitAsync();
    }

    [GeneratedRegex(@"worker context: (.+?), (\d+) draws in \d+ ms \(\d+ ms on its thread, (.+?)\)")]
    private static partial Regex Outcome();
}
