namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>
/// A head-mounted phone viewer: distance between the lens centres and from screen to lens (mm),
/// the radial distortion coefficients k1 and k2, and the field of view of one eye.
/// </summary>
public sealed record ViewerProfile(string Name, float LensDistanceMm, float ScreenToLensMm, float K1, float K2, float FieldOfViewDegrees);
