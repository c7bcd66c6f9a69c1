using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Screen;

/// <summary>
/// The screen of the simulated device. A phone or tablet reports its profile's pixels and turning
/// it reshapes the window; the desktop reports the window. Sleep time-out and brightness are
/// simulated values that read back what was set.
/// </summary>
public sealed class DesktopScreen : IScreen
{
    /// <summary>The simulated system setting the screen starts with (Unity-style "system setting").</summary>
    public const int SystemSleepTimeout = -2;
    public const float SystemBrightness = 0.75f;

    private readonly DeviceProfile profile;
    private readonly IWindowControl window;
    private int deviceWidth;
    private int deviceHeight;
    private ScreenOrientation orientation = ScreenOrientation.AutoRotation;
    private float brightness = SystemBrightness;
    private bool deviceFullScreen;

    public DesktopScreen(DeviceProfile profile, IWindowControl window, float uiScale = 1f)
    {
        this.profile = profile;
        this.window = window;
        UiScale = uiScale;
        deviceWidth = profile.ScreenWidth;
        deviceHeight = profile.ScreenHeight;
    }

    public int Width => profile.IsMobile ? deviceWidth : window.Width;
    public int Height => profile.IsMobile ? deviceHeight : window.Height;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            if (value.NeedsTurn(deviceWidth, deviceHeight)) (deviceWidth, deviceHeight) = (deviceHeight, deviceWidth);
            if (value.NeedsTurn(window.Width, window.Height)) window.Resize(window.Height, window.Width);
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public float UiScale { get; }

    /// <summary>On the desktop the window's fullscreen; a device's is a simulated value.</summary>
    public bool FullScreen
    {
        get => profile.IsMobile ? deviceFullScreen : window.FullScreen;
        set
        {
            if (profile.IsMobile) deviceFullScreen = value;
            else window.FullScreen = value;
        }
    }

    public int SleepTimeout { get; set; } = SystemSleepTimeout;

    public float Brightness
    {
        get => brightness;
        set => brightness = float.IsNaN(value) ? brightness : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Frame pacing the app asked for; the window applies it.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
}
