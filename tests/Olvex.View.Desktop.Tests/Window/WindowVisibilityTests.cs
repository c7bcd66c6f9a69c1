using System.Drawing;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowVisibilityTests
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

        await Task.Delay(1000);
        // The gallery's dots drift about fifteen steps a second.
        Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 10, 200);
        using (screen.Cover())
        {
            await Task.Delay(1000);
            Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 0, 1);
        }
        await Task.Delay(300);
        Assert.InRange(await FramesOver(TimeSpan.FromSeconds(2)), 10, 200);
    }

    // With no window manager and no compositor the X server keeps nothing of a covered part of a
    // window: a window that draws nothing new (here its scene all but stands still) must put its frame
    // back there itself once the cover is gone.
    [Theory]
    [InlineData("the gallery", "--gallery")]
    [InlineData("the sign-in screen")]
    public async Task A_part_of_the_window_covered_and_uncovered_shows_the_frame_again_without_a_change(string what, params string[] arguments)
    {
        using var screen = WindowPrivateScreen.Start(1280, 720);
        using var run = await WindowAutomatedRun.StartAsync(screen, [.. arguments, "--step", "0.00001", "--width", "800", "--height", "600"]);
        await run.Client.Send("frames", new { count = 5 });
        await Task.Delay(1000);
        var origin = screen.WindowOrigin(RaylibWindow.Title);
        var area = new Rectangle(origin.X + 150, origin.Y + 120, 420, 300);
        using (screen.Cover(area, 0xFF00FF)) await Task.Delay(500);
        await Task.Delay(700);

        // The screen first: any automation command draws a frame, and with it the whole window.
        var shown = screen.Grab(area);
        var file = Path.Combine(Path.GetTempPath(), $"olvex-exposed-{Environment.ProcessId}.png");
        try
        {
            await run.Client.Send("screenshot", new { file });
            var frame = RenderingPicture.LoadPng(file);
            for (int y = 0; y < area.Height; y++)
            {
                for (int x = 0; x < area.Width; x++)
                {
                    var want = frame.Pixel(area.X - origin.X + x, area.Y - origin.Y + y);
                    var got = shown.Pixel(x, y);
                    Assert.True(want == got, $"{what}: at ({x}, {y}) of the uncovered area the screen shows {got}, the frame {want}");
                }
            }
        }
        finally
        {
            File.Delete(file);
        }
        await run.QuitAsync();
    }
}
