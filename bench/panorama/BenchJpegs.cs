/*
 * Computes a repeatable test picture pixel by pixel in an RGBA byte array, copies it into a Skia
 * bitmap and encodes that.
 */
using SkiaSharp;

namespace Olvex.Bench.Panorama;

/// <summary>Generated equirectangular JPEGs with photo-like detail (gradients plus noise), quality 90.</summary>
internal static class BenchJpegs
{
    public static byte[] Create(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // The fixed seed gives the same noise for the same size, so runs compare like with like.
        var random = new Random(7);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                int n = random.Next(-24, 25);
                pixels[i] = (byte)Math.Clamp(128 + 100 * Math.Sin(x * 0.004) + n, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(128 + 100 * Math.Cos(y * 0.006) + n, 0, 255);
                // Squares of 64 pixels alternate between 60 and 180 before noise: x = 70, y = 10
                // gives (1 + 0) % 2 = 1, so 180.
                pixels[i + 2] = (byte)Math.Clamp(((x / 64 + y / 64) % 2) * 120 + 60 + n, 0, 255);
                pixels[i + 3] = 255;
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
