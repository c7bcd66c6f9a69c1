using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

/// <summary>A click or a key whose press and release both reach the window between two of its frames.</summary>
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
        using var screen = WindowPrivateScreen.Start(Width, Height);
        // The window fills the screen, so window and screen pixels are the same.
        using var run = await WindowAutomatedRun.StartAsync(screen, "--width", $"{Width}", "--height", $"{Height}");
        Assert.True((await run.Client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        Assert.Equal(new System.Drawing.Size(Width, Height), await run.WindowSize());
        var button = await run.Rect("SignInButton");
        Assert.False(await run.Shows("Please fill in all details."));

        screen.Click((int)(button.X + button.Width / 2), (int)(button.Y + button.Height / 2), held: TimeSpan.Zero);

        await run.WaitUntilShown("Please fill in all details.", "the quick click on Sign in did nothing");
        await run.QuitAsync();
    }

    [Fact]
    public async Task A_key_pressed_and_let_go_back_to_back_acts()
    {
        const int F11 = 0xFFC8;
        using var screen = WindowPrivateScreen.Start(1280, 800);
        using var run = await WindowAutomatedRun.StartAsync(screen, "--width", "800", "--height", "600");
        Assert.True((await run.Client.Send("waitFor", new { path = "*/SignInButton", timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        Assert.Equal(new System.Drawing.Size(800, 600), await run.WindowSize());
        screen.MovePointer(640, 400);

        screen.TapKey(F11);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await run.WindowSize() != new System.Drawing.Size(1280, 800))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "a quick tap of F11 did not make the window fullscreen");
            await run.Client.Send("frames", new { count = 5 });
        }
        await run.QuitAsync();
    }
}
