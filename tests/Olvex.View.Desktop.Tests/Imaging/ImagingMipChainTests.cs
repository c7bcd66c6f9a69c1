/*
 * Checks the mipmap chain that is stored behind the pixels in one buffer. The first test fills
 * level 0 with noise, lets MipChainBuilder fill the rest and recomputes each smaller level from
 * the one above it. The second checks that the decoders deliver such a chain for a large picture
 * and plain pixels for a small one. MipChainLayout supplies the offsets and sizes for reading the
 * levels.
 */
using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Tests;

public sealed class ImagingMipChainTests
{
    [Theory]
    [InlineData(512, 256)]  // powers of two, down to 1x1 through 2x1
    [InlineData(300, 257)]  // odd sides drop the last column or row
    [InlineData(1030, 256)] // a width that leaves a remainder after four pixels at a time
    public void Every_level_is_the_rounded_box_average_of_the_one_above(int width, int height)
    {
        var layout = MipChainLayout.For(width, height)!;
        var buffer = new byte[layout.TotalBytes];
        // Only level 0 gets noise; the bytes behind it stay zero until Build fills them. The seed
        // depends on the size, so a failure repeats.
        new Random(width * 31 + height).NextBytes(buffer.AsSpan(0, width * height * 4));
        MipChainBuilder.Build(buffer, layout);

        Assert.Equal((1, 1), (layout.LevelWidth(layout.LevelCount - 1), layout.LevelHeight(layout.LevelCount - 1)));
        for (int level = 1; level < layout.LevelCount; level++)
        {
            int sw = layout.LevelWidth(level - 1), sh = layout.LevelHeight(level - 1);
            long so = layout.LevelOffset(level - 1), to = layout.LevelOffset(level);
            for (int y = 0; y < layout.LevelHeight(level); y++)
            {
                for (int x = 0; x < layout.LevelWidth(level); x++)
                {
                    for (int c = 0; c < 4; c++)
                    {
                        // The clamp matters when the level above is one pixel wide or high: going
                        // from 2x1 to 1x1, y1 becomes 0 and the only row counts twice.
                        int x1 = Math.Min(2 * x + 1, sw - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                        int sum = buffer[so + ((long)2 * y * sw + 2 * x) * 4 + c] + buffer[so + ((long)2 * y * sw + x1) * 4 + c]
                            + buffer[so + ((long)y1 * sw + 2 * x) * 4 + c] + buffer[so + ((long)y1 * sw + x1) * 4 + c];
                        byte actual = buffer[to + ((long)y * layout.LevelWidth(level) + x) * 4 + c];
                        // Adding 2 before dividing rounds halves up: a sum of 5 gives 1, a sum of
                        // 6 gives 2.
                        Assert.True((sum + 2) / 4 == actual, $"level {level} pixel {x},{y} channel {c}: {actual}, expected {(sum + 2) / 4}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Decoders_deliver_the_chain_only_for_pictures_that_get_mipmaps()
    {
        using var big = new SkiaSharp.SKBitmap(512, 256);
        big.Erase(new SkiaSharp.SKColor(200, 100, 50));
        var bytes = big.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90).ToArray();
        var image = new TurboJpegDecoder().Decode(bytes)!;
        // The layout is rebuilt from the level count and buffer length the decoder returned, so a
        // result here shows that the two agree.
        var layout = MipChainLayout.Of(512, 256, image.MipLevels, image.Rgba.LongLength);
        Assert.NotNull(layout);
        Assert.Equal(layout.LevelCount, image.MipLevels);
        // The 1x1 level holds the picture's average colour.
        long last = layout.LevelOffset(layout.LevelCount - 1);
        Assert.InRange(image.Rgba[last], 190, 210);
        Assert.InRange(image.Rgba[last + 2], 40, 60);

        using var small = new SkiaSharp.SKBitmap(200, 100);
        var png = small.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        var plain = new SkiaImageDecoder().Decode(png)!;
        // 80,000 bytes is the pixels alone, with no room for further levels.
        Assert.Equal((200 * 100 * 4, 1), (plain.Rgba.Length, plain.MipLevels));
    }
}
