using Olvex.Runtime.Services;
using SkiaSharp;

namespace Olvex.View.Desktop.Imaging;

/// <summary>PNG, WebP, GIF, JPEG and the rest through SkiaSharp, to RGBA without premultiplied alpha (with its mip chain, see <see cref="DecodeBuffer"/>).</summary>
public sealed unsafe class SkiaImageDecoder : IImageDecoder
{
    private readonly ImageLimits limits;

    public SkiaImageDecoder(ImageLimits? limits = null) => this.limits = limits ?? ImageLimits.Default;

    public DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        fixed (byte* bytes = data)
        {
            using var skData = SKData.Create((nint)bytes, data.Length);
            using var codec = SKCodec.Create(skData);
            if (codec is null) return null;
            var size = FittingSize(codec);
            if (size is not { } s) return null;
            var info = new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var buffer = new DecodeBuffer(s.Width, s.Height);
            SKCodecResult result;
            fixed (byte* destination = buffer.Pixels)
                result = codec.GetPixels(info, (nint)destination);
            // An incomplete file decodes as far as it goes; refuse it rather than show a torn picture.
            if (result != SKCodecResult.Success)
            {
                buffer.Abandon();
                return null;
            }
            return new DecodedImage(s.Width, s.Height, buffer.Finish(), buffer.MipLevels);
        }
    }

    private SKSizeI? FittingSize(SKCodec codec)
    {
        var full = codec.Info.Size;
        if (full.Width <= 0 || full.Height <= 0) return null;
        if (limits.Fits(full.Width, full.Height)) return full;
        for (float scale = 0.5f; scale >= 0.125f; scale /= 2)
        {
            var scaled = codec.GetScaledDimensions(scale);
            if (scaled.Width < full.Width && limits.Fits(scaled.Width, scaled.Height)) return scaled;
        }
        return null;
    }
}
