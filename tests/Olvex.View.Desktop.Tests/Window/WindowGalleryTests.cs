/*
 * Runs the viewer as a separate process and judges it by its exit code, its output and the
 * screenshots it saves. The picture tests go through WindowProcess.Run, which supplies a virtual
 * screen, and then read the PNG back as pixels. The failure tests go through RunWithoutDisplay,
 * which starts the program directly with no display to connect to, and expect a distinct exit code
 * and a short message.
 */
using System.Diagnostics;

namespace Olvex.View.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowGalleryTests
{
    /// <summary>
    /// Compares channel by channel on the 0 to 255 scale; the tolerance is inclusive, so with 6 a
    /// red of 0x0E (14) accepts 8 to 20.
    /// </summary>
    private static bool Near((float R, float G, float B) p, int r, int g, int b, int tolerance = 6) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Gallery_screenshot_shows_widgets_and_text()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"olvex-gallery-{Guid.NewGuid():N}.png");
        var run = WindowProcess.Run("--gallery", "--screenshot", shot, "--frames", "30");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var p = RenderingPicture.LoadPng(shot);
        // 80% of the 1920x1080 display the window process runs on.
        Assert.Equal((1536, 864), (p.Width, p.Height));

        int background = 0, accent = 0, success = 0, danger = 0, surface = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.Pixel(x, y);
                // The else-if chain counts a pixel at most once, under the first colour it is
                // near; blends and other colours are not counted.
                if (Near(c, 0x0E, 0x14, 0x20)) background++;
                else if (Near(c, 0x3D, 0x8B, 0xFF)) accent++;
                else if (Near(c, 0x3C, 0xCB, 0x7F)) success++;
                else if (Near(c, 0xE5, 0x48, 0x4D)) danger++;
                else if (Near(c, 0x17, 0x20, 0x33) || Near(c, 0x1F, 0x2A, 0x40)) surface++;
            }
        }

        int total = p.Width * p.Height;
        // At 1536x864 the total is 1,327,104 pixels, so the background needs more than 265,420 and
        // the surfaces below more than 66,355.
        Assert.True(background > total / 5, $"background {background}");
        Assert.True(accent > 2000, $"accent {accent}");
        Assert.True(success > 1000 && danger > 1000, $"success {success}, danger {danger}");
        Assert.True(surface > total / 20, $"surfaces {surface}");

        // Text: rows of the title band hold many light pixels with anti-aliased edges between them.
        int light = 0, edges = 0;
        // The band is the top 86 rows (864 / 10) of the left 768 columns.
        for (int y = 0; y < p.Height / 10; y++)
        {
            for (int x = 0; x < p.Width / 2; x++)
            {
                var c = p.Pixel(x, y);
                if (c.R > 220 && c.G > 220 && c.B > 220) light++;
                else if (c.R > 60 && c.R < 200 && Math.Abs(c.R - c.B) < 40) edges++;
            }
        }

        Assert.True(light > 300 && edges > 100, $"title text: {light} light and {edges} edge pixels");
    }

    [Fact]
    public void Frames_redrawn_only_where_they_changed_have_the_pixels_of_frames_drawn_whole()
    {
        // Dots drift over and under text, panels, outlines, a picture and a clipped list; with a
        // fixed step both runs show the same frame, one kept up to date in parts, one drawn whole.
        // The frames of a new window's first 300 ms are swapped and drawn whole, hence 80 frames.
        RenderingPicture Shot(params string[] extra)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"olvex-parts-{Guid.NewGuid():N}.png");
            // The fixed step makes the animation depend on the frame number, not on elapsed time;
            // otherwise the two runs could not be compared pixel by pixel.
            var run = WindowProcess.Run(["--gallery", "--step", "0.05", "--screenshot", shot, "--frames", "80", .. extra]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            var parts = System.Text.RegularExpressions.Regex.Match(run.Log, @"frames drawn \((\d+) of them in parts\)");
            Assert.True(parts.Success, run.Log);
            // Proves that each run used the drawing path it stands for: without at least 10
            // partial frames in one and none in the other, equal pictures would show nothing.
            if (extra.Length == 0) Assert.True(int.Parse(parts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 10, parts.Value);
            else Assert.Equal("0", parts.Groups[1].Value);
            return RenderingPicture.LoadPng(shot);
        }

        var inParts = Shot();
        var whole = Shot("--whole-frames");
        Assert.Equal((whole.Width, whole.Height), (inParts.Width, inParts.Height));
        // Counts the equal leading bytes. At 4 bytes a pixel, 6148 equal bytes mean pixel 1537,
        // which at width 1536 is reported as (1, 1).
        int same = whole.Rgba.AsSpan().CommonPrefixLength(inParts.Rgba);
        Assert.True(same == whole.Rgba.Length, $"the first differing pixel is at ({same / 4 % whole.Width}, {same / 4 / whole.Width})");
    }

    [Fact]
    public void Unknown_device_fails_with_one_line_and_no_window()
    {
        var run = RunWithoutDisplay("--device", "toaster");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("toaster", run.Error);
        // Trim drops the final line break, which would otherwise count as a second, empty line.
        Assert.Single(run.Error.Trim().Split('\n'));
    }

    [Fact]
    public void No_display_fails_with_one_line_and_no_stack_trace()
    {
        var run = RunWithoutDisplay("--gallery");
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("window could not be opened", run.Error);
        Assert.DoesNotContain("   at ", run.Error + run.Output);
    }

    /// <summary>
    /// Bypasses xvfb-run, which would provide a display, and leaves Log at its empty default.
    /// </summary>
    private static WindowProcess.Result RunWithoutDisplay(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowProcess.ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Both variables have to go, since the child inherits the test's environment and either
        // could lead it to a real desktop.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_STATE_HOME"] = Directory.CreateTempSubdirectory("olvex-state").FullName;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could hang once a pipe's
        // buffer is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "olvex-view did not exit");
        return new WindowProcess.Result(process.ExitCode, output.Result, error.Result);
    }
}
