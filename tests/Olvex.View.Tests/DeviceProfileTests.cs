/*
 * Checks how the running app sets up its screen for the device it is given, and how it leaves that
 * screen behind. Each test builds a TestApp with a DeviceProfile, drives DeviceManager.Instance or
 * the app's screen, and reads the outcome from app.Screen. Creating the app comes first, because
 * start-up applies the orientation and frame settings that the assertions look at.
 */
using Olvex.Runtime.Services;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class DeviceProfileTests
{
    /// <summary>
    /// The rows pin the tablet decision by the ratio of long side to short side. 1920/1080 is about
    /// 1.78 and gives a phone, while 1700/1000 = 1.7 and a square 1200/1200 give tablets. Neither
    /// desktop row counts as a tablet, even at 1000/1000.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, 1080, 1920, false, ScreenOrientation.Portrait)]
    [InlineData(RuntimePlatform.IPhone, true, 2048, 1536, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(RuntimePlatform.Android, true, 1700, 1000, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(RuntimePlatform.Android, true, 1200, 1200, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(RuntimePlatform.LinuxDesktop, false, 1280, 800, false, ScreenOrientation.AutoRotation)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, 1000, 1000, false, ScreenOrientation.AutoRotation)]
    public void The_profile_follows_platform_and_screen_ratio(RuntimePlatform platform, bool mobile, int width, int height, bool tablet, ScreenOrientation orientation)
    {
        using var app = TestApp.Create(o => o.Device = new DeviceProfile("test", platform, mobile, width, height, false, "Test"));
        var device = DeviceManager.Instance!;
        Assert.Equal(tablet, device.IsTablet);
        Assert.Equal(orientation, app.Screen.Orientation);
        Assert.Equal(0, app.Screen.VSyncCount);
        Assert.Equal(60, app.Screen.TargetFrameRate);
        Assert.False(app.Screen.FullScreen);

        // A later request for the other orientation only turns a phone.
        device.SetOrientationLandscape();
        // Portrait is asked for last, so a phone ends in the Portrait its row expects, and tablets
        // and desktops must have ignored both requests.
        device.SetOrientationPortrait();
        Assert.Equal(orientation, app.Screen.Orientation);
    }

    [Fact]
    public void A_phone_turns_for_the_viewer_and_back()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        DeviceManager.Instance!.SetOrientationLandscape();
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.Screen.Orientation);
        Assert.True(app.Screen.AutorotateToLandscapeLeft);
        Assert.False(app.Screen.AutorotateToPortrait);
        DeviceManager.Instance.SetOrientationPortrait();
        Assert.Equal(ScreenOrientation.Portrait, app.Screen.Orientation);
        Assert.False(app.Screen.AutorotateToLandscapeLeft);
        Assert.True(app.Screen.AutorotateToPortraitUpsideDown);
    }

    [Fact]
    public void Quitting_restores_the_sleep_time_out_and_brightness_seen_at_start()
    {
        var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        int sleep = app.Screen.SleepTimeout;
        float brightness = app.Screen.Brightness;
        app.Screen.SleepTimeout = -1;
        app.Screen.Brightness = 1f;
        // Disposed by hand instead of with using, since the quit itself is under test and the
        // screen is read afterwards.
        app.Dispose();
        Assert.Equal(sleep, app.Screen.SleepTimeout);
        Assert.Equal(brightness, app.Screen.Brightness);
    }
}
