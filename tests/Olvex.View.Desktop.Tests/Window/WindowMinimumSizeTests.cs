using System.Drawing;

namespace Olvex.View.Desktop.Tests;

/// <summary>The desktop window's smallest size, on a screen whose window manager keeps part of it for a panel.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(WindowCollection.Name)]
public sealed class WindowMinimumSizeTests
{
    [Theory]
    [InlineData("1", 1920, 1040, 640, 480)]
    // 1280x960 is more than the 80% of the free part of the screen that a window opens with: that share instead.
    [InlineData("2", 1200, 900, 960, 720)]
    public async Task A_window_asked_for_smaller_is_kept_at_the_smallest_size_for_its_scale(string scale, int freeWidth, int freeHeight, int width, int height)
    {
        using var screen = WindowPrivateScreen.Start(1920, 1080);
        screen.SetWorkArea(new Rectangle(0, 0, freeWidth, freeHeight));
        using var run = await WindowAutomatedRun.StartAsync(screen, "--scale", scale, "--width", "500", "--height", "350");
        Assert.True((await run.Client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        Assert.Equal(new Size(width, height), await run.WindowSize());
        await run.QuitAsync();
    }
}
