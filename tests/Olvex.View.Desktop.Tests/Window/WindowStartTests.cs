using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowStartTests
{
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :204", true, "X11: Failed to open display :204")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true, "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true, "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65544 Description: X11: Standard cursor shape unavailable", false, "X11: Standard cursor shape unavailable")]
    [InlineData("GLFW: Failed to initialize GLFW", true, null)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true, null)]
    [InlineData("TEXTURE: [ID 3] Failed to load texture", false, null)]
    public void Raylib_reports_that_end_the_window_start_are_told_from_passing_ones(string message, bool fatal, string? detail)
    {
        var details = new List<string>();
        Assert.Equal(fatal, WindowStartGuard.IsFatal(message, details));
        Assert.Equal(detail is null ? [] : new[] { detail }, details);
    }

    [Fact]
    public void The_reason_names_glfw_errors_before_raylib_report()
    {
        Assert.Equal("The window could not be opened: X11: Failed to open display :3.",
            WindowStartGuard.Reason("GLFW: Failed to initialize GLFW", ["X11: Failed to open display :3"]));
        Assert.Equal("The window could not be opened: GLAD: Cannot load OpenGL extensions.",
            WindowStartGuard.Reason("GLAD: Cannot load OpenGL extensions", []));
    }

    [Fact]
    public void The_command_line_block_splits_into_terminated_entries()
    {
        var entries = ProcessRelaunch.SplitNulTerminated("dotnet\0app.dll\0\0--x"u8.ToArray());
        Assert.Equal(["dotnet\0", "app.dll\0", "\0", "--x\0"], entries.Select(e => System.Text.Encoding.UTF8.GetString(e)));
    }

    /// <summary>
    /// An X server without GLX: raylib cannot create the window and, left alone, dies of a
    /// segmentation fault. The app starts again once, saying so in its log, then ends with the reason.
    /// </summary>
    [Fact]
    public void A_display_without_opengl_is_tried_once_more_then_reported_without_a_crash()
    {
        var run = WindowProcess.RunOn(WindowProcess.ScreenArguments + " -extension GLX", "--gallery", "--screenshot", Path.Combine(Path.GetTempPath(), $"olvex-noglx-{Guid.NewGuid():N}.png"), "--frames", "5");
        Assert.True(run.ExitCode == ExitCodes.NoWindow, $"exit {run.ExitCode}\n{run.Error}\n{run.Log}");
        Assert.Equal("olvex-view: The window could not be opened: GLX: GLX extension not found.", run.Error.Trim());
        var relaunches = run.Log.Split('\n').Where(l => l.Contains(WindowProcess.StartedAgainLine, StringComparison.Ordinal)).ToList();
        Assert.Single(relaunches);
        Assert.Contains("GLX extension not found", relaunches[0]);
    }

    /// <summary>
    /// A start notes the font sizes it used first; the next start in the same home builds them on a
    /// worker while its window opens, so its drawing thread rasterises none of them itself (each is
    /// waited for or taken ready-built), and it notes the same sizes again for the start after it.
    /// </summary>
    [Fact]
    public void The_sizes_a_start_used_first_are_built_while_the_next_start_opens_its_window()
    {
        var home = Directory.CreateTempSubdirectory("olvex-start-fonts").FullName;
        var noted = Path.Combine(home, "cache", "olvex-view", "start-font-sizes-desktop.txt");
        try
        {
            var first = RunTraced(home, "first", out _);
            var sizes = File.ReadAllLines(noted);
            Assert.Contains(sizes, s => s.EndsWith(" bold", StringComparison.Ordinal));
            // Without a list, the first start rasterised its sizes on the drawing thread.
            Assert.Equal(sizes.Order(), RasterisedOnTheDrawingThread(first).Order());

            var second = RunTraced(home, "second", out var secondRun);
            Assert.Empty(RasterisedOnTheDrawingThread(second));
            // raylib's warnings about glyphs, from builds that ran while the window opened, are not the window start's.
            Assert.DoesNotContain("FONT:", secondRun.Output + secondRun.Log, StringComparison.Ordinal);
            Assert.Equal(sizes, File.ReadAllLines(noted));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static string[] RunTraced(string home, string name, out WindowProcess.Result run)
    {
        var trace = Path.Combine(home, $"{name}-frames.txt");
        run = WindowProcess.RunIn(home, WindowProcess.ScreenArguments, new Dictionary<string, string> { ["OLVEX_FRAME_TRACE"] = trace },
            "--screenshot", Path.Combine(home, $"{name}.png"), "--frames", "3");
        Assert.True(run.ExitCode == ExitCodes.Ok, $"exit {run.ExitCode}\n{run.Error}\n{run.Log}");
        return File.ReadAllLines(trace);
    }

    /// <summary>The sizes (as "38" or "38 bold") the frame trace shows loaded without waiting for a build: rasterised where they were drawn.</summary>
    private static List<string> RasterisedOnTheDrawingThread(string[] frameTrace)
    {
        var waitedFor = new HashSet<string>();
        var rasterised = new List<string>();
        foreach (var line in frameTrace)
        {
            var fields = line.Split(' ', 5);
            if (fields.Length < 5 || !fields[4].StartsWith("font ", StringComparison.Ordinal)) continue;
            var what = fields[4]["font ".Length..];
            if (what.EndsWith(" waited for", StringComparison.Ordinal)) waitedFor.Add(what[..^" waited for".Length]);
            else if (what.EndsWith(" loaded", StringComparison.Ordinal) && !waitedFor.Contains(what[..^" loaded".Length])) rasterised.Add(what[..^" loaded".Length]);
        }
        return rasterised;
    }
}
