/*
 * Runs the app on a private X screen, covers its window with another and checks what it draws.
 * Wholly covered, it must stop drawing, which the frame counter shows; partly covered, it must
 * show its picture again once the cover is gone, which AssertShows checks pixel by pixel. The
 * partial tests depend on their order: cover, uncover, wait, and grab the screen before doing
 * anything that makes the window draw anew, since that would hide a part left unpainted.
 */
using System.Diagnostics;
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
            // Gives the app time to notice the cover, so that frames drawn before it did are not
            // counted. Uncovered, two seconds bring about thirty frames, so at most one means
            // drawing has stopped.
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
        // In screen pixels, and wholly inside the 800 x 600 window: it ends 570 across and 420
        // down from the window's origin.
        var area = new Rectangle(origin.X + 150, origin.Y + 120, 420, 300);
        using (screen.Cover(area, 0xFF00FF)) await Task.Delay(500);
        await Task.Delay(700);

        // The screen first: any automation command draws a frame, and with it the whole window.
        var shown = screen.Grab(area);
        // Both cases use this same path, which works because xUnit runs the cases of one class one
        // after another and each deletes the file.
        var file = Path.Combine(Path.GetTempPath(), $"olvex-exposed-{Environment.ProcessId}.png");
        try
        {
            await run.Client.Send("screenshot", new { file });
            // The screenshot starts at the window's corner and the grab at the screen's, so the
            // origin is taken off again, leaving (150, 120).
            AssertShows(RenderingPicture.LoadPng(file), new Point(area.X - origin.X, area.Y - origin.Y), shown, $"{what}, the frame");
        }
        finally
        {
            File.Delete(file);
        }
        await run.QuitAsync();
    }

    [Fact]
    public async Task A_panorama_at_rest_partly_covered_and_uncovered_is_drawn_there_again()
    {
        using var screen = WindowPrivateScreen.Start(1280, 720);
        var folder = Directory.CreateTempSubdirectory("olvex-exposed-panorama").FullName;
        var picture = Path.Combine(folder, "panorama.png");
        var rgba = new byte[512 * 256 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Four bytes make a pixel, so i = 2052 is pixel 513, at x = 1, y = 1. Red follows the
            // column, green the row, and blue makes squares of 32 pixels, so a part drawn in the
            // wrong place differs from the right one.
            int x = i / 4 % 512, y = i / 4 / 512;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x / 2), (byte)y, (byte)((x / 32 + y / 32) % 2 * 200), 255);
        }
        new RenderingPicture(512, 256, rgba).SavePng(picture);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { WindowProcess.ProgramPath, "--panorama-test", picture, "--yaw", "30", "--width", "800", "--height", "600" }) start.ArgumentList.Add(a);
        // Points the home and XDG folders into the temporary folder, so that what the app keeps
        // there goes when the folder does. An empty name stands for the folder itself.
        foreach (var (name, sub) in new[] { ("HOME", ""), ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_RUNTIME_DIR", "") })
            start.Environment[name] = Path.Combine(folder, sub);
        screen.Prepare(start);
        using var app = Process.Start(start)!;
        // Both pipes are read to the end, as the app would block on writing once one filled up.
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        try
        {
            var clock = Stopwatch.StartNew();
            Point? found = null;
            // WindowOrigin fails with an xUnit exception while there is no such window, so that
            // failure means try again. The two assertions end the wait if the app exits or 30
            // seconds pass.
            while (found is null)
            {
                Assert.False(app.HasExited, "olvex-view ended before its window was shown");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "olvex-view showed no window");
                await Task.Delay(200);
                try
                {
                    found = screen.WindowOrigin(RaylibWindow.Title);
                }
                catch (Xunit.Sdk.XunitException)
                {
                }
            }
            // The picture's levels go up over the first ticks; after that nothing on screen changes.
            await Task.Delay(3000);
            var area = new Rectangle(found.Value.X + 150, found.Value.Y + 120, 420, 300);
            using (screen.Cover(area, 0xFF00FF)) await Task.Delay(500);
            await Task.Delay(700);
            var shown = screen.Grab(area);

            // What the window shows there drawn anew: a window wholly covered is drawn whole when uncovered.
            using (screen.Cover()) await Task.Delay(500);
            await Task.Delay(700);
            AssertShows(screen.Grab(area), Point.Empty, shown, "drawn anew");
        }
        finally
        {
            // The app is ended before its folder is deleted, since while running it could still
            // write there.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The screen's pixels <paramref name="shown"/> are those of <paramref name="want"/> from <paramref name="at"/> on.</summary>
    private static void AssertShows(RenderingPicture want, Point at, RenderingPicture shown, string wanted)
    {
        // The loops follow the size of shown, so want must reach at least that far beyond the
        // starting point. Colours must match exactly, and the first pixel that differs ends the
        // test with its position.
        for (int y = 0; y < shown.Height; y++)
        {
            for (int x = 0; x < shown.Width; x++)
            {
                var (expected, got) = (want.Pixel(at.X + x, at.Y + y), shown.Pixel(x, y));
                Assert.True(expected == got, $"at ({x}, {y}) of the uncovered area the screen shows {got}, {wanted} {expected}");
            }
        }
    }
}
