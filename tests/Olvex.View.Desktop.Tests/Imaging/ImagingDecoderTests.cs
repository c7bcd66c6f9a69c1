/*
 * Runs the JPEG, PNG and WebP decoding paths on pictures encoded in memory by Skia, and checks
 * size, colours, refusals and limits. The first class covers full-size decoding: agreement between
 * the two JPEG decoders, early previews whose finest level follows later, broken input and size
 * limits. The second covers decoding to a DecodeBound, where the result must fit the bound and
 * keep its aspect, and also tests the row averaging of BoxDownscaler directly. A refusal shows as
 * a null picture, not as an exception.
 */
using Olvex.Runtime.Services;
using Olvex.View.Desktop.Imaging;
using SkiaSharp;

namespace Olvex.View.Desktop.Tests;

public sealed class ImagingDecoderTests
{
    /// <summary>
    /// Red runs from 0 to 255 across and green from 0 to 255 down, so a corner pixel reveals
    /// swapped channels or axes. Four columns give red 0, 85, 170, 255. Math.Max keeps a side of
    /// one pixel from dividing by zero.
    /// </summary>
    private static byte[] Encode(int width, int height, SKEncodedImageFormat format, int quality = 95, byte alpha = 255)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 128, alpha));
        }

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
        // The loop covers the whole buffer of the first decoder and indexes the second with it, so
        // a shorter second buffer would throw here.
        for (int i = 0; i < a.Rgba.Length; i++) diff += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        Assert.True(diff / a.Rgba.Length < 2, $"decoders differ by {diff / a.Rgba.Length:F2} a channel");
        // RGBA order: red grows to the right, green downwards, alpha opaque.
        int last = (127 * 256 + 255) * 4;
        // The last pixel starts at byte 131,068 and is where red and green both peak. The margin
        // of 15 leaves room for JPEG loss.
        Assert.True(a.Rgba[last] > 240 && a.Rgba[last + 1] > 240 && a.Rgba[last + 3] == 255);
        Assert.True(a.Rgba[0] < 15 && a.Rgba[1] < 15);
    }

    [Fact]
    public void A_large_jpeg_comes_out_with_its_preview_levels_and_its_finer_levels_follow()
    {
        var jpeg = Encode(4096, 512, SKEncodedImageFormat.Jpeg);
        var decoder = new CompositeImageDecoder();
        var whole = decoder.Decode(jpeg)!;
        var early = decoder.DecodeEarly(jpeg)!;
        var layout = MipChainLayout.For(4096, 512)!;
        Assert.Null(whole.Pending);
        // Level 1 and smaller are filled when the call returns; level 0, the full-size picture, is
        // still being decoded.
        Assert.Equal(1, early.Pending!.FilledFromLevel);

        // The preview (decoded at half scale) and the levels below it are there at once.
        long previewStart = layout.LevelOffset(1);
        // The preview was decoded at half scale while the other chain was averaged from full size,
        // so the levels are close but not equal byte for byte. Only bytes from level 1 on are
        // read, as level 0 may still be being written.
        Assert.True(MeanDifference(early.Rgba, whole.Rgba, previewStart, layout.TotalBytes) < 2);

        // Completion is polled with a time limit, so a decode that hangs fails the test instead of
        // blocking the run.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!early.Pending.IsComplete && !early.Pending.Failed && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.True(early.Pending.IsComplete, "the full decode did not complete");
        // Once complete, level 0 must match the whole decode exactly: both come from a full-scale
        // decode of the same file.
        Assert.True(early.Rgba.AsSpan(0, (int)previewStart).SequenceEqual(whole.Rgba.AsSpan(0, (int)previewStart)));

        // A broken file is refused before anything is handed out; a small one decodes whole.
        Assert.Null(decoder.DecodeEarly(jpeg.AsSpan(..(jpeg.Length / 2))));
        Assert.Null(decoder.DecodeEarly(Encode(512, 256, SKEncodedImageFormat.Jpeg))!.Pending);
    }

    /// <summary>
    /// Averages the absolute difference over bytes from (inclusive) to to (exclusive). The range
    /// must not be empty, or the division gives no number.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b, long from, long to)
    {
        double diff = 0;
        for (long i = from; i < to; i++) diff += Math.Abs(a[i] - b[i]);
        return diff / (to - from);
    }

    [Fact]
    public void Png_keeps_straight_alpha()
    {
        var png = Encode(4, 4, SKEncodedImageFormat.Png, alpha: 64);
        var image = new CompositeImageDecoder().Decode(png)!;
        // Byte 60 is the bottom right pixel, where the gradient's red is 255.
        int last = (3 * 4 + 3) * 4;
        // Premultiplied output would have scaled red by 64/255.
        Assert.Equal((255, 64), (image.Rgba[last], image.Rgba[last + 3]));
    }

    /// <summary>
    /// The truncated entries keep a valid start, so they get past a check of the first bytes and
    /// have to fail later in decoding. The slices need encodings longer than 2000 and 100 bytes, or
    /// building the data throws.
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
        // The full picture needs 8,000,000 bytes against a limit of 2,000,000, and its width is
        // twice MaxSide. Half scale, 1000 x 500, meets both limits exactly.
        var limits = new ImageLimits(MaxSide: 1000, MaxBytes: 1000L * 500 * 4);
        var bytes = Encode(2000, 1000, format);
        var image = new CompositeImageDecoder(null, limits).Decode(bytes);
        if (format == SKEncodedImageFormat.Jpeg)
        {
            // JPEG decodes straight to a smaller scale.
            Assert.NotNull(image);
            // A smaller scale would pass too; what has to hold is the limits and the 2:1 aspect.
            Assert.True(image.Width <= 1000 && image.Height <= 500 && image.Width == 2 * image.Height, $"{image.Width}x{image.Height}");
        }
        else
        {
            // PNG has no scaled decoding: refused rather than allocated whole.
            Assert.Null(image);
        }
    }
}

public sealed class ImagingBoundedDecodeTests
{
    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        // Left half red, right half blue, so a shrunk picture shows whether columns stayed in place.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(255, 0, 0));
            using var blue = new SKPaint { Color = new SKColor(0, 0, 255) };
            // The blue width is the remainder after width / 2, so an odd width leaves no column
            // uncovered.
            canvas.DrawRect(width / 2, 0, width - width / 2, height, blue);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    public static TheoryData<string, SKEncodedImageFormat, int, int, int, int> Cases => new()
    {
        // what, format, picture width and height, bound width and height
        { "jpeg, libturbojpeg scale then average", SKEncodedImageFormat.Jpeg, 4000, 2000, 300, 300 },
        { "png, read whole then averaged", SKEncodedImageFormat.Png, 4000, 2000, 300, 300 },
        { "webp, codec scale", SKEncodedImageFormat.Webp, 2000, 1000, 300, 300 },
        { "tall png, height bound", SKEncodedImageFormat.Png, 500, 3000, 400, 300 },
        { "one pixel row", SKEncodedImageFormat.Png, 3000, 1, 300, 300 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bigger_picture_comes_out_at_the_bound_with_its_aspect_and_colours(string what, SKEncodedImageFormat format, int width, int height, int boundWidth, int boundHeight)
    {
        var bound = new DecodeBound(boundWidth, boundHeight);
        var image = new CompositeImageDecoder().Decode(Encode(width, height, format), bound);
        Assert.True(image is not null, what);
        // For 4000 x 2000 in 300 x 300 the width decides and gives 300 x 150. For 500 x 3000 in
        // 400 x 300 the height decides and gives 50 x 300.
        Assert.Equal(bound.Fit(width, height), (image.Width, image.Height));
        // Start of the middle row: for 300 x 150 that is 75 * 300 * 4 = 90,000, and the right-hand
        // pixel is at 91,196. A picture one row high gives row 0.
        int row = image.Height / 2 * image.Width * 4;
        var left = image.Rgba.AsSpan(row, 4).ToArray();
        var right = image.Rgba.AsSpan(row + (image.Width - 1) * 4, 4).ToArray();
        // The first and last pixels lie far from the red and blue border, so averaging must leave
        // them almost pure.
        Assert.True(left[0] > 230 && left[2] < 25 && right[2] > 230 && right[0] < 25 && left[3] == 255,
            $"{what}: left {string.Join(',', left)}, right {string.Join(',', right)}");
    }

    [Fact]
    public void Skia_jpeg_path_shrinks_too()
    {
        // Calls the Skia decoder directly, because the composite one sends JPEG through
        // libturbojpeg when that is available.
        var image = new SkiaImageDecoder().Decode(Encode(4000, 2000, SKEncodedImageFormat.Jpeg), new DecodeBound(300, 300));
        Assert.Equal((300, 150), (image!.Width, image.Height));
    }

    [Fact]
    public void A_picture_within_the_bound_is_not_scaled_up()
    {
        var image = new CompositeImageDecoder().Decode(Encode(120, 60, SKEncodedImageFormat.Png), new DecodeBound(300, 300));
        Assert.Equal((120, 60), (image!.Width, image.Height));
    }

    [Fact]
    public void A_png_too_big_to_read_whole_for_shrinking_is_refused()
    {
        // PNG has no smaller scale to read at: past the cap it is refused, not allocated whole.
        var png = Encode(2000, 1000, SKEncodedImageFormat.Png);
        var bound = new DecodeBound(256, 256);
        // The cap is inclusive: the picture needs 8,000,000 bytes to read whole, which passes at
        // that cap and is refused at one byte less.
        Assert.NotNull(new CompositeImageDecoder(null, new ImageLimits(MaxShrinkSourceBytes: 2000L * 1000 * 4)).Decode(png, bound));
        Assert.Null(new CompositeImageDecoder(null, new ImageLimits(MaxShrinkSourceBytes: 2000L * 1000 * 4 - 1)).Decode(png, bound));
    }

    [Fact]
    public void Rows_are_averaged_block_by_block()
    {
        // 5 x 2 grey levels into 2 x 1: columns 0-2 and 3-4 each make one target pixel.
        byte[] Row(params byte[] greys) => greys.SelectMany(g => new[] { g, g, g, (byte)255 }).ToArray();
        var target = new byte[2 * 4];
        var shrink = new BoxDownscaler(5, 2, 2, 1, target);
        shrink.AddRow(Row(0, 30, 60, 100, 200));
        // The single target row covers both source rows, so it cannot be finished after the first.
        Assert.False(shrink.IsComplete);
        shrink.AddRow(Row(30, 60, 90, 100, 0));
        Assert.True(shrink.IsComplete);
        // The left pixel is (0 + 30 + 60 + 30 + 60 + 90) / 6 = 45 and the right one (100 + 200 +
        // 100 + 0) / 4 = 100. Each block is divided by its own pixel count, and the alpha of 255
        // comes through unchanged.
        Assert.Equal(new byte[] { 45, 45, 45, 255, 100, 100, 100, 255 }, target);
    }

    [Fact]
    public void A_truncated_png_read_row_by_row_is_refused()
    {
        var png = Encode(2000, 1000, SKEncodedImageFormat.Png);
        // Rows before the cut can be read and averaged, but a partly filled target must not be
        // handed out as a picture.
        Assert.Null(new CompositeImageDecoder().Decode(png.AsSpan(0, png.Length / 2), new DecodeBound(200, 200)));
    }
}
