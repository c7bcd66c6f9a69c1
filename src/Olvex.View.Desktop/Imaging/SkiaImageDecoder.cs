using Olvex.Runtime.Services;
using SkiaSharp;

namespace Olvex.View.Desktop.Imaging;

/// <summary>PNG, WebP, GIF, JPEG and the rest through SkiaSharp, to RGBA without premultiplied alpha (with its mip chain, see <see cref="DecodeBuffer"/>).</summary>
public sealed unsafe class SkiaImageDecoder : IImageDecoder
{
    private readonly ImageLimits limits;
    private readonly IAbandonedBuffers? abandoned;

    /// <param name="abandoned">Told the size of each buffer a failed decode lets go.</param>
    public SkiaImageDecoder(ImageLimits? limits = null, IAbandonedBuffers? abandoned = null)
    {
        this.limits = limits ?? ImageLimits.Default;
        this.abandoned = abandoned;
    }

    public DecodedImage? Decode(ReadOnlySpan<byte> data) => Decode(data, default);

    /// <summary>
    /// A picture larger than <paramref name="bound"/> is shrunk as it is read: at the codec's own
    /// smaller scale where it has one (JPEG, WebP), else row by row where the codec reads rows.
    /// A codec that reads only whole pictures (PNG, GIF) reads one whole when it is within
    /// <see cref="ImageLimits.MaxShrinkSourceBytes"/>; a larger one is refused.
    /// </summary>
    public DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound)
    {
        if (data.IsEmpty) return null;
        fixed (byte* bytes = data)
        {
            using var skData = SKData.Create((nint)bytes, data.Length);
            using var codec = SKCodec.Create(skData);
            if (codec is null) return null;
            var full = codec.Info.Size;
            if (full.Width <= 0 || full.Height <= 0) return null;
            if (bound.IsValid)
            {
                var (width, height) = bound.Fit(full.Width, full.Height);
                if (width < full.Width || height < full.Height) return DecodeShrunk(codec, width, height);
            }
            return DecodeWhole(codec);
        }
    }

    private DecodedImage? DecodeWhole(SKCodec codec)
    {
        var size = FittingSize(codec);
        if (size is not { } s) return null;
        var buffer = new DecodeBuffer(s.Width, s.Height, abandoned);
        // An incomplete file decodes as far as it goes; refuse it rather than show a torn picture.
        if (!DecodeInto(codec, s, buffer.Pixels))
        {
            buffer.Abandon();
            return null;
        }
        return new DecodedImage(s.Width, s.Height, buffer.Finish(), buffer.MipLevels);
    }

    private DecodedImage? DecodeShrunk(SKCodec codec, int width, int height)
    {
        var full = codec.Info.Size;
        var readSize = full;
        for (float scale = 0.5f; scale >= 0.125f; scale /= 2)
        {
            var scaled = codec.GetScaledDimensions(scale);
            if (scaled.Width >= width && scaled.Height >= height && scaled.Width < readSize.Width) readSize = scaled;
        }
        var buffer = new DecodeBuffer(width, height, abandoned);
        var shrink = new BoxDownscaler(readSize.Width, readSize.Height, width, height, buffer.Pixels);
        bool read = readSize == full && StartRows(codec)
            ? ReadRows(codec, shrink)
            : limits.MayShrinkFrom(readSize.Width, readSize.Height) && ReadWhole(codec, readSize, shrink);
        if (!read)
        {
            buffer.Abandon();
            return null;
        }
        return new DecodedImage(width, height, buffer.Finish(), buffer.MipLevels);
    }

    private static SKImageInfo FullInfo(SKCodec codec) =>
        new(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Whether the codec reads this picture row by row, top down.</summary>
    private static bool StartRows(SKCodec codec) =>
        codec.StartScanlineDecode(FullInfo(codec)) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown;

    /// <summary>Reads the rows after <see cref="StartRows"/>; false when the file ends early.</summary>
    private static bool ReadRows(SKCodec codec, BoxDownscaler shrink)
    {
        var info = FullInfo(codec);
        var row = new byte[info.RowBytes];
        fixed (byte* p = row)
        {
            for (int y = 0; y < info.Height; y++)
            {
                if (codec.GetScanlines((nint)p, 1, info.RowBytes) != 1) return false;
                shrink.AddRow(row);
            }
        }
        return true;
    }

    private static bool ReadWhole(SKCodec codec, SKSizeI size, BoxDownscaler shrink)
    {
        var pixels = GC.AllocateUninitializedArray<byte>(checked(size.Width * size.Height * 4));
        if (!DecodeInto(codec, size, pixels)) return false;
        int stride = size.Width * 4;
        for (int y = 0; y < size.Height; y++) shrink.AddRow(pixels.AsSpan(y * stride, stride));
        return true;
    }

    private static bool DecodeInto(SKCodec codec, SKSizeI size, byte[] pixels)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* destination = pixels)
            return codec.GetPixels(info, (nint)destination) == SKCodecResult.Success;
    }

    private SKSizeI? FittingSize(SKCodec codec)
    {
        var full = codec.Info.Size;
        if (limits.Fits(full.Width, full.Height)) return full;
        for (float scale = 0.5f; scale >= 0.125f; scale /= 2)
        {
            var scaled = codec.GetScaledDimensions(scale);
            if (scaled.Width < full.Width && limits.Fits(scaled.Width, scaled.Height)) return scaled;
        }
        return null;
    }
}
