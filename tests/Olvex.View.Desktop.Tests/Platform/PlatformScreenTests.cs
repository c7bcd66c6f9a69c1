/*
 * Checks how the desktop build imitates a device's screen, using a fake window in place of a real
 * one. A device profile and the window go into DesktopScreen. Turning the screen then changes both
 * the reported device size and the window's size, while the plain desktop profile reports the
 * window as it is.
 */
using Olvex.Runtime.Services;
using Olvex.View.Desktop.Platform;
using Olvex.View.Desktop.Platform.Screen;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformScreenTests
{
    /// <summary>
    /// Stands in for the real window by storing the size it is told to take, so the tests can read
    /// back what the screen asked for.
    /// </summary>
    private sealed class FakeWindow(int width, int height) : IWindowControl
    {
        public int Width { get; private set; } = width;
        public int Height { get; private set; } = height;
        public int Resizes { get; private set; }
        public bool FullScreen { get; set; }
        public float ScreenScale => 1f;

        public void Resize(int width, int height)
        {
            Width = width;
            Height = height;
            Resizes++;
        }
    }

    /// <summary>
    /// The reported size follows the device, such as 2048 by 1536 for the ipad, but both devices
    /// give the same window, 960 by 540 or 540 by 960.
    /// </summary>
    [Theory]
    [InlineData("android-phone", ScreenOrientation.LandscapeLeft, 1920, 1080, 960, 540)]
    [InlineData("android-phone", ScreenOrientation.Portrait, 1080, 1920, 540, 960)]
    [InlineData("ipad", ScreenOrientation.LandscapeLeft, 2048, 1536, 960, 540)]
    [InlineData("ipad", ScreenOrientation.Portrait, 1536, 2048, 540, 960)]
    public void Turning_a_device_reshapes_its_screen_and_the_window(string device, ScreenOrientation to, int w, int h, int windowW, int windowH)
    {
        var window = new FakeWindow(540, 960);
        var screen = new DesktopScreen(DesktopPlatform.ProfileFor(device, window), window);
        // Puts the ipad in landscape first, so its Portrait row makes a real turn.
        if (device == "ipad") screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.Orientation = to;
        Assert.Equal((w, h), (screen.Width, screen.Height));
        Assert.Equal((windowW, windowH), (window.Width, window.Height));
        // Setting the same orientation again must not swap the window's sides back.
        screen.Orientation = to;
        Assert.Equal((windowW, windowH), (window.Width, window.Height));
    }

    [Fact]
    public void The_desktop_reports_the_window_and_the_power_settings_read_back_what_was_set()
    {
        var window = new FakeWindow(1280, 800);
        var screen = new DesktopScreen(DesktopPlatform.ProfileFor("desktop", window), window);
        window.Resize(1000, 700);
        Assert.Equal((1000, 700), (screen.Width, screen.Height));

        // The starting values are saved and later restored, which also shows that they equal the
        // System constants compared below.
        int sleep = screen.SleepTimeout;
        float brightness = screen.Brightness;
        screen.SleepTimeout = -1;
        screen.Brightness = 1.0f;
        Assert.Equal((-1, 1.0f), (screen.SleepTimeout, screen.Brightness));
        screen.SleepTimeout = sleep;
        screen.Brightness = brightness;
        Assert.Equal((DesktopScreen.SystemSleepTimeout, DesktopScreen.SystemBrightness), (screen.SleepTimeout, screen.Brightness));
        // Brightness is capped at 1, so 7 reads back as 1. NaN, which would slip through plain
        // comparisons, must not be stored either.
        screen.Brightness = 7f;
        Assert.Equal(1f, screen.Brightness);
        screen.Brightness = float.NaN;
        Assert.Equal(1f, screen.Brightness);
    }

    [Fact]
    public void An_unknown_device_is_refused_with_the_known_ones()
    {
        // The message has to list valid names, so a mistyped device tells the user what to choose.
        var error = Assert.Throws<ArgumentException>(() => DesktopPlatform.ProfileFor("toaster", new FakeWindow(1, 1)));
        Assert.Contains("android-phone", error.Message);
    }
}
