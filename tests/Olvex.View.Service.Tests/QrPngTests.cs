/*
 * Checks QrPng by reading its image back: the PNG is decoded to pixels, turned to gray and given
 * to the ZXing reader, whose text must equal the link that went in.
 */
using Olvex.View.Service.Cli;
using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Olvex.View.Service.Tests;

public sealed class QrPngTests
{
    [Theory]
    [InlineData("https://olvex.example/q/AbC12x")]
    [InlineData("https://links.example/q/Zz9_-0")]
    public void The_png_decodes_to_the_deep_link(string link)
    {
        using var bitmap = SKBitmap.Decode(QrPng.Encode(link));
        var gray = new byte[bitmap.Width * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var pixel = bitmap.GetPixel(x, y);
                // One byte per pixel, row after row: at width 100, the pixel at x 3, y 2 lands at
                // index 203.
                gray[y * bitmap.Width + x] = (byte)((pixel.Red + pixel.Green + pixel.Blue) / 3);
            }
        }
        var source = new RGBLuminanceSource(gray, bitmap.Width, bitmap.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        // The reader is limited to QR codes and returns null when it finds none, hence the null
        // check first.
        var result = new MultiFormatReader().decode(new BinaryBitmap(new HybridBinarizer(source)),
            new Dictionary<DecodeHintType, object> { [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE } });
        Assert.NotNull(result);
        Assert.Equal(link, result.Text);
    }
}
