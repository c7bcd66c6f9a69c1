/*
 * Checks that the app stops drawing while another window hides it, by comparing its own frame
 * counter over two seconds before, during and after the cover.
 */
namespace Olvex.View.Desktop.Tests;

[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowCoverageTests
{
    [Fact]
    public async Task A_window_wholly_covered_by_another_draws_nothing_until_it_is_uncovered()
    {
        using var screen = WindowPrivateScreen.Start(1280, 720);
        using var run = await WindowAutomatedRun.StartAsync(screen, "--gallery", "--width", "800", "--height", "600");
        async Task<long> FramesOver(TimeSpan span)
        {
            long before = (await run.Client.Send("state")).GetProperty("frame").GetInt64();
            await Task.Delay(span);
            return (await run.Client.Send("state")).GetProperty("frame").GetInt64() - before;
        }

        // Lets the start-up frames pass. About thirty frames are then expected in two seconds,
        // well inside the wide range.
        await Task.Delay(1000);
        // The gallery's dots drift about fifteen steps a second.
        Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 10, 200);
        using (screen.Cover())
        {
            // Gives the app time to notice the cover, so frames drawn before that are not counted;
            // leaving the block uncovers it.
            await Task.Delay(1000);
            Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 0, 1);
        }
        await Task.Delay(300);
        Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 10, 200);
    }
}
