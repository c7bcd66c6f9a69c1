namespace Olvex.View.Desktop.Cli;

/// <summary>What the command line asked for. Built by <see cref="Parse"/>.</summary>
public sealed record DesktopOptions
{
    public string Device { get; init; } = "desktop";
    public bool Demo { get; init; }
    public bool Gallery { get; init; }
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }
    public string? AutomationPath { get; init; }
    public string? GyroTrace { get; init; }
    public string? VrProfile { get; init; }
    public bool RegisterLinks { get; init; }
    public string? ScanImage { get; init; }
    public string? ReleaseUrl { get; init; }
    public string? DevelopmentUrl { get; init; }
    public string? LocalUrl { get; init; }
    public string? UriToUse { get; init; }
    public string? TrustCert { get; init; }
    public string? AccountHost { get; init; }
    /// <summary>The positional deep link; read by the app, never by the configuration.</summary>
    public string? Link { get; init; }
    /// <summary>The reference service's data directory for --demo.</summary>
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Renders this picture as a panorama instead of the app (a check of the renderer).</summary>
    public string? PanoramaTest { get; init; }
    public float Yaw { get; init; }
    public float Pitch { get; init; }
    public float FieldOfView { get; init; } = 70f;
    /// <summary>With --panorama-test: draw side-by-side stereo with the built-in test lens.</summary>
    public bool Stereo { get; init; }
    /// <summary>Caps the GPU texture size, so tiling can be seen on any GPU.</summary>
    public int? MaxTextureSize { get; init; }
    /// <summary>--scale: the desktop UI's scale factor, over what the screen asks for.</summary>
    public float? Scale { get; init; }

    /// <summary>Steps the scene by this many seconds a tick whatever the clock says, so that two runs show the same frames.</summary>
    public float? Step { get; init; }
    /// <summary>Draws every frame whole, never only the parts that changed (the check that both give the same pixels).</summary>
    public bool WholeFrames { get; init; }

    /// <summary>Writes the app icon as PNG files into a hicolor-style tree under this folder, then exits (used by packaging).</summary>
    public string? WriteIcons { get; init; }

    public bool HelpRequested { get; init; }
    public bool VersionRequested { get; init; }

    public static DesktopOptions Parse(string[] args) => new DesktopCommandLine().Parse(args);
}
