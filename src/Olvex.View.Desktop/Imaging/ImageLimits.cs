namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// The largest picture the decoders produce; bigger ones are scaled down or refused.
/// <see cref="MaxShrinkSourceBytes"/> caps the picture a decoder reads whole only to shrink it to
/// a smaller bound (a PNG thumbnail has no smaller scale to read at): a larger one is refused.
/// </summary>
public sealed record ImageLimits(int MaxSide = 16384, long MaxBytes = 300L * 1024 * 1024, long MaxShrinkSourceBytes = 64L * 1024 * 1024)
{
    public static ImageLimits Default { get; } = new();

    public bool Fits(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height * 4 <= MaxBytes;

    public bool MayShrinkFrom(int width, int height) => Fits(width, height) && (long)width * height * 4 <= MaxShrinkSourceBytes;
}
