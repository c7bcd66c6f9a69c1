namespace Olvex.Runtime.Services;

/// <summary>
/// RGBA pixels, 8 bits a channel, rows top to bottom. With <see cref="MipLevels"/> above 1 the
/// buffer holds that many mipmap levels, each half the one before, after the picture itself.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba, int MipLevels = 1)
{
    /// <summary>Set when the picture comes out before its finer levels are written (see <see cref="IImageDecoder.DecodeEarly"/>).</summary>
    public Rendering.PendingPixels? Pending { get; init; }
}
