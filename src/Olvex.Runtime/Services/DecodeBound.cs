namespace Olvex.Runtime.Services;

/// <summary>
/// The largest picture a caller wants, in pixels: a decoder scales a bigger one down to fit
/// inside it, aspect kept, and never scales a smaller one up.
/// </summary>
public readonly record struct DecodeBound(int MaxWidth, int MaxHeight)
{
    public bool IsValid => MaxWidth > 0 && MaxHeight > 0;

    /// <summary>The size <paramref name="width"/> x <paramref name="height"/> scaled down to fit, at least 1 x 1.</summary>
    public (int Width, int Height) Fit(int width, int height)
    {
        if (width <= MaxWidth && height <= MaxHeight) return (width, height);
        double scale = Math.Min((double)MaxWidth / width, (double)MaxHeight / height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }
}
