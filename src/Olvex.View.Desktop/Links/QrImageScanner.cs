using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Olvex.View.Desktop.Links;

/// <summary>--scan: reads the QR code in a picture file (PNG, JPEG, ...) and returns its text.</summary>
public static class QrImageScanner
{
    public const int MaxPixels = 40_000_000;

    /// <summary>The code's text, or null when the picture holds no readable QR code. Throws when the file is not a picture.</summary>
    public static string? Scan(string imagePath)
    {
        using var codec = SKCodec.Create(imagePath) ?? throw new InvalidDataException($"{imagePath} is not a picture that can be read.");
        var size = codec.Info;
        if ((long)size.Width * size.Height > MaxPixels) throw new InvalidDataException($"{imagePath} is too large to scan.");
        using var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Gray8, SKAlphaType.Opaque));
        using (var decoded = SKBitmap.Decode(codec) ?? throw new InvalidDataException($"{imagePath} cannot be decoded."))
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(decoded, 0, 0);
        }
        var luminance = new RGBLuminanceSource(bitmap.Bytes, bitmap.Width, bitmap.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        return reader.Decode(luminance)?.Text;
    }
}
