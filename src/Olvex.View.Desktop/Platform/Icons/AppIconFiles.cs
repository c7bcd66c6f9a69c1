using System.Runtime.InteropServices;
using Olvex.View.Layout;
using SkiaSharp;

namespace Olvex.View.Desktop.Platform.Icons;

/// <summary>Writes the app icon as PNG files in the icon theme's layout: DIR/NxN/apps/olvex-view.png.</summary>
public static class AppIconFiles
{
    public const string IconName = "olvex-view";

    /// <summary>Writes every theme size; returns the files written.</summary>
    public static IReadOnlyList<string> WriteTheme(string root)
    {
        var written = new List<string>();
        foreach (int size in AppIcon.ThemeSizes)
        {
            var folder = Path.Combine(root, $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, IconName + ".png");
            File.WriteAllBytes(file, EncodePng(AppIcon.Render(size), size));
            written.Add(file);
        }
        return written;
    }

    /// <summary>Straight-alpha RGBA rows into a PNG file's bytes.</summary>
    public static byte[] EncodePng(byte[] rgba, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixels = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixels.Encode(SKPngEncoderOptions.Default) ?? throw new InvalidOperationException("The icon could not be encoded as PNG.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
