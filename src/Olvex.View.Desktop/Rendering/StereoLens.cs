namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// What the stereo renderer needs of a head-mounted viewer: the distance between its lenses,
/// its distortion coefficients and its field of view, and the width of the screen it holds.
/// </summary>
public sealed record StereoLens(float LensDistanceMm, float K1, float K2, float FieldOfViewDegrees, float ScreenWidthMm = StereoLens.DefaultScreenWidthMm)
{
    /// <summary>A typical phone held sideways.</summary>
    public const float DefaultScreenWidthMm = 130f;

    /// <summary>Used when the viewer has no profile yet.</summary>
    public static StereoLens Default { get; } = new(64f, 0.22f, 0.24f, 90f);

    /// <summary>
    /// How far the lens centre sits from the middle of its half of the screen, in that half's
    /// units (-1..1 across it), positive outwards.
    /// </summary>
    public float LensShift()
    {
        float quarter = ScreenWidthMm / 4;
        return quarter <= 0 ? 0 : Math.Clamp((LensDistanceMm / 2 - quarter) / quarter, -0.9f, 0.9f);
    }
}
