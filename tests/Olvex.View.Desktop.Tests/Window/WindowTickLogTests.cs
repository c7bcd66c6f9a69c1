namespace Olvex.View.Desktop.Tests;

/// <summary>The automation channel's tick report from a real app process: the loop's own timing, without making it draw.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowTickLogTests
{
    [Fact]
    public async Task An_untouched_screen_reports_its_60_a_second_ticks_and_draws_only_a_few_of_them()
    {
        using var screen = WindowPrivateScreen.Start(1280, 800);
        using var run = await WindowAutomatedRun.StartAsync(screen, "--width", "1000", "--height", "700");
        Assert.True((await run.Client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        await Task.Delay(500);
        await run.Client.Send("ticks");

        await Task.Delay(2000);
        var report = await run.Client.Send("ticks", new { over = new[] { 0, 1000 } });

        long ticks = report.GetProperty("ticks").GetInt64();
        double seconds = report.GetProperty("seconds").GetDouble();
        Assert.InRange(seconds, 1.9, 3.0);
        // Paced at 60 a second (sleeps of whole milliseconds make it up to 62); a loaded machine makes some ticks late.
        Assert.InRange(ticks, 40, (long)(seconds * 64) + 2);
        Assert.InRange(report.GetProperty("longestMs").GetDouble(), 1000 / 60.0 - 1, 1000);
        Assert.True(report.GetProperty("longestBusyMs").GetDouble() <= report.GetProperty("longestMs").GetDouble());
        // Only the sign-in screen's drifting dots change, a few times a second; asking drew nothing.
        Assert.InRange(report.GetProperty("drawn").GetInt64(), 1, ticks / 2);
        var over = report.GetProperty("over");
        Assert.Equal(ticks, over[0].GetProperty("ticks").GetInt64());
        Assert.Equal(0, over[1].GetProperty("ticks").GetInt64());
        await run.QuitAsync();
    }
}
