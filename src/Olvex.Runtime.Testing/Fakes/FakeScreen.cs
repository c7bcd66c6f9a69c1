/*
 * Holds screen settings as plain values for tests to set and read back; only setting Orientation
 * changes other properties.
 */
namespace Olvex.Runtime.Services.Fakes;

/// <summary>A settable screen; orientation changes swap width and height like a turned phone.</summary>
public sealed class FakeScreen : IScreen
{
    private ScreenOrientation orientation = ScreenOrientation.Portrait;

    /// <summary>
    /// Takes the size as given and leaves the orientation at Portrait, so even a wide screen starts
    /// out as Portrait without a swap.
    /// </summary>
    public FakeScreen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            // NeedsTurn judges the new orientation against the current size, so the swap is
            // skipped when it reports that the sides already fit.
            if (value.NeedsTurn(Width, Height)) (Width, Height) = (Height, Width);
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public bool FullScreen { get; set; }
    public float UiScale { get; set; } = 1f;
    public int SleepTimeout { get; set; } = -2;
    public float Brightness { get; set; } = 0.5f;
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
}
