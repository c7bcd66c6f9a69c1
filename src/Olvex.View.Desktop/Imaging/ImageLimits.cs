namespace Olvex.View.Desktop.Imaging;

/// <summary>The largest picture the decoders produce; bigger ones are scaled down or refused.</summary>
public sealed record ImageLimits(int MaxSide = 16384, long MaxBytes = 300L * 1024 * 1024)
{
    public static ImageLimits Default { get; } = new();

    public bool Fits(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height * 4 <= MaxBytes;
}
