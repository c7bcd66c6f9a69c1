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
}
