using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Call before the frame is presented. Returns false when the file could not be written.</summary>
    public static bool WritePng(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = ReadFramebuffer();
            try
            {
                return Raylib.ExportImage(image, full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// The window's pixels as drawn, one image pixel per framebuffer pixel. raylib's own
    /// LoadImageFromScreen multiplies the size by the screen's content scale even when the window
    /// is not a high-dpi one, so on an X screen with Xft.dpi 192 it read a picture twice the
    /// window's size with the frame in its lower-left quarter.
    /// </summary>
    private static Image ReadFramebuffer()
    {
        int width = Math.Max(1, Raylib.GetRenderWidth());
        int height = Math.Max(1, Raylib.GetRenderHeight());
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>A new file name for an F12 picture in <paramref name="directory"/>.</summary>
    public static string NewFileIn(string directory, DateTime now) =>
        Path.Combine(directory, $"olvex-view-{now:yyyyMMdd-HHmmss-fff}.png");
}
