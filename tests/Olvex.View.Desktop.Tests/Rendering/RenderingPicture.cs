/*
 * Holds a picture as a flat array of four bytes a pixel, row after row from the top, loaded from
 * or saved to PNG through SkiaSharp. Sample blends four neighbouring results of Pixel, and both
 * leave alpha out and return colours on the 0 to 255 scale.
 */
using SkiaSharp;

namespace Olvex.View.Desktop.Tests;

/// <summary>RGBA pixels with bilinear sampling that wraps round horizontally, as a panorama does.</summary>
internal sealed class RenderingPicture
{
    public RenderingPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        // The array is kept, not copied, so later changes to it by the caller show in the picture.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static RenderingPicture LoadPng(string path)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture.");
        using var rgba = bitmap.Copy(SKColorType.Rgba8888);
        return new RenderingPicture(rgba.Width, rgba.Height, rgba.Bytes);
    }

    public void SavePng(string path)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Rgba, 0, bitmap.GetPixels(), Rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    public (float R, float G, float B) Pixel(int x, int y)
    {
        // Nothing checks x against Width: an x equal to Width would read the first pixel of the
        // next row.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Bilinear sample at texture coordinates (u wraps, v clamps), texel centres at +0.5.</summary>
    public (float R, float G, float B) Sample(double u, double v)
    {
        // With Width 4 and u = 0, x is -0.5, so x0 is -1 and fx is 0.5: an even blend of columns 3
        // and 0 across the border.
        double x = u * Width - 0.5, y = Math.Clamp(v * Height - 0.5, 0, Height - 1);
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = Math.Min(y0 + 1, Height - 1);
        // The remainder of a negative number is negative in C#, so Width is added before the
        // second remainder: -1 becomes 3 at Width 4.
        x0 = ((x0 % Width) + Width) % Width;
        x1 = ((x1 % Width) + Width) % Width;
        var a = Pixel(x0, y0); var b = Pixel(x1, y0); var c = Pixel(x0, y1); var d = Pixel(x1, y1);
        float L(float p, float q, float r, float s) =>
            (float)((p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + s * fx) * fy);
        return (L(a.R, b.R, c.R, d.R), L(a.G, b.G, c.G, d.G), L(a.B, b.B, c.B, d.B));
    }
}
