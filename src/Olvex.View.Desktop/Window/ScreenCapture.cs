using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
public static class ScreenCapture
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
            var image = Raylib.LoadImageFromScreen();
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

    /// <summary>A new file name for an F12 picture in <paramref name="directory"/>.</summary>
    public static string NewFileIn(string directory, DateTime now) =>
        Path.Combine(directory, $"olvex-view-{now:yyyyMMdd-HHmmss-fff}.png");
}
