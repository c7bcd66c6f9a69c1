namespace Olvex.View.Service.Images;

/// <summary>Maps bearings and latitudes to pixels of an equirectangular image.</summary>
internal readonly record struct SceneGeometry(int Width, int Height)
{
    public float Horizon => Height / 2f;

    /// <summary>Bearing 0 (North) is the centre column; East lies to the right.</summary>
    public float X(float bearingDegrees)
    {
        var turns = 0.5f + bearingDegrees / 360f;
        return (turns - MathF.Floor(turns)) * Width;
    }

    public float Y(float latitudeDegrees) => (90f - latitudeDegrees) / 180f * Height;
}
