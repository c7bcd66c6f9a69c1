namespace Olvex.Runtime.Services;

/// <summary>The screen: size, orientation, power settings and frame pacing.</summary>
public interface IScreen
{
    /// <summary>Size in pixels as the device reports it.</summary>
    int Width { get; }
    int Height { get; }
    ScreenOrientation Orientation { get; set; }
    bool AutorotateToPortrait { get; set; }
    bool AutorotateToPortraitUpsideDown { get; set; }
    bool AutorotateToLandscapeLeft { get; set; }
    bool AutorotateToLandscapeRight { get; set; }
    bool FullScreen { get; set; }
    /// <summary>Window pixels per device-independent pixel: 1 at 96 dpi, 2 on a 192-dpi screen.</summary>
    float UiScale { get; }
    /// <summary>Seconds before the screen sleeps; -1 never sleeps.</summary>
    int SleepTimeout { get; set; }
    /// <summary>0 to 1.</summary>
    float Brightness { get; set; }
    int TargetFrameRate { get; set; }
    int VSyncCount { get; set; }
}
