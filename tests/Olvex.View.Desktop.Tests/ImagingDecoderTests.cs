/*
 * Checks the picture decoders on images that Encode draws in memory with Skia, so no picture files
 * are needed. The gradient it draws reaches full red and green at the last pixel, and the tests
 * read channel order and alpha from that corner. TurboJpegDecoder is compared with
 * SkiaImageDecoder on one JPEG, while CompositeImageDecoder gets PNG, broken, tiny and oversized
 * input. Bytes that cannot be decoded must come back as null, not as an exception.
 */
using Olvex.View.Desktop.Imaging;
using SkiaSharp;

namespace Olvex.View.Desktop.Tests;

public sealed class ImagingDecoderTests
{
    /// <summary>
    /// Red rises from 0 to 255 left to right and green top to bottom, with blue fixed at 128: at
    /// width 4, x = 1 gives 1 * 255 / 3 = 85. Math.Max(1, ...) keeps a side of one pixel from
    /// dividing by zero.
    /// </summary>
    private static byte[] Encode(int width, int height, SKEncodedImageFormat format, int quality = 95, byte alpha = 255)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 128, alpha));
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    [Fact]
    public void Jpeg_goes_through_libturbojpeg_and_agrees_with_skia()
    {
        var jpeg = Encode(256, 128, SKEncodedImageFormat.Jpeg);
        var turbo = new TurboJpegDecoder();
        Assert.True(turbo.IsAvailable, "libturbojpeg.so.0 is not installed (apt-get install libturbojpeg0)");
        var a = turbo.Decode(jpeg)!;
        var b = new SkiaImageDecoder().Decode(jpeg)!;
        Assert.Equal((256, 128), (a.Width, a.Height));
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        double diff = 0;
        // The mean difference is taken over all bytes, alpha included, because two JPEG decoders
        // may round differently. The size checks above must come first, as the loop indexes both
        // arrays by a's length.
        for (int i = 0; i < a.Rgba.Length; i++) diff += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        Assert.True(diff / a.Rgba.Length < 2, $"decoders differ by {diff / a.Rgba.Length:F2} a channel");
        // RGBA order: red grows to the right, green downwards, alpha opaque.
        int last = (127 * 256 + 255) * 4;
        Assert.True(a.Rgba[last] > 240 && a.Rgba[last + 1] > 240 && a.Rgba[last + 3] == 255);
        Assert.True(a.Rgba[0] < 15 && a.Rgba[1] < 15);
    }

    [Fact]
    public void Png_keeps_straight_alpha()
    {
        var png = Encode(4, 4, SKEncodedImageFormat.Png, alpha: 64);
        var image = new CompositeImageDecoder().Decode(png)!;
        int last = (3 * 4 + 3) * 4;
        // Premultiplied output would have scaled red by 64/255.
        Assert.Equal((255, 64), (image.Rgba[last], image.Rgba[last + 3]));
    }

    /// <summary>
    /// The truncated rows keep the start of a real file, so the format is still recognised and only
    /// the data runs out. The slices need encoded files of at least 2000 and 100 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "jpeg magic only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
        { "truncated jpeg", Encode(512, 256, SKEncodedImageFormat.Jpeg)[..2000] },
        { "truncated png", Encode(64, 64, SKEncodedImageFormat.Png)[..100] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Broken_or_foreign_bytes_give_null(string what, byte[] bytes)
    {
        Assert.True(new CompositeImageDecoder().Decode(bytes) is null, what);
    }

    [Fact]
    public void A_single_pixel_decodes()
    {
        var image = new CompositeImageDecoder().Decode(Encode(1, 1, SKEncodedImageFormat.Jpeg));
        Assert.Equal((1, 1), (image!.Width, image.Height));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    public void Pictures_over_the_limit_are_scaled_down_or_refused(SKEncodedImageFormat format)
    {
        // The byte limit is 2,000,000, while the 2000x1000 picture needs 8,000,000 as RGBA. Half
        // the size, 1000x500, meets both limits exactly.
        var limits = new ImageLimits(MaxSide: 1000, MaxBytes: 1000L * 500 * 4);
        var bytes = Encode(2000, 1000, format);
        var image = new CompositeImageDecoder(null, limits).Decode(bytes);
        if (format == SKEncodedImageFormat.Jpeg)
        {
            // JPEG decodes straight to a smaller scale.
            Assert.NotNull(image);
            Assert.True(image.Width <= 1000 && image.Height <= 500 && image.Width == 2 * image.Height, $"{image.Width}x{image.Height}");
        }
        else
        {
            // PNG has no scaled decoding: refused rather than allocated whole.
            Assert.Null(image);
        }
    }
}
