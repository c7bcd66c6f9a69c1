using System.Drawing;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// The window's first size and place: on the desktop profile about 80% of the screen; a device
/// profile keeps the device's shape, fitted into most of the screen. A placement remembered from
/// the last run wins when it is still on a screen.
/// </summary>
public static class WindowSizing
{
    /// <summary>The screen assumed before the real one is known.</summary>
    public const int FallbackScreenWidth = 1280;
    public const int FallbackScreenHeight = 900;
    public const float DesktopShare = 0.8f;
    public const float DeviceShare = 0.9f;
    /// <summary>How much of a remembered window must lie on a screen for it to be found and moved again.</summary>
    public const int VisibleEnough = 64;
    /// <summary>The desktop window's smallest size in device-independent pixels: every screen fits whole in it.</summary>
    public static readonly Size SmallestDesktop = new(640, 480);

    /// <summary>
    /// The smallest the desktop window may be at <paramref name="uiScale"/>: <see cref="SmallestDesktop"/>
    /// times the scale, but never more than the share of <paramref name="workArea"/> (the monitor
    /// less its panels, when known) that a new window opens with, so the first size always fits.
    /// </summary>
    public static Size Minimum(float uiScale, Rectangle workArea)
    {
        int width = (int)MathF.Ceiling(SmallestDesktop.Width * uiScale), height = (int)MathF.Ceiling(SmallestDesktop.Height * uiScale);
        if (workArea.Width > 0) width = Math.Min(width, (int)Math.Round(workArea.Width * DesktopShare));
        if (workArea.Height > 0) height = Math.Min(height, (int)Math.Round(workArea.Height * DesktopShare));
        return new Size(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>
    /// The size for a device screen of <paramref name="deviceWidth"/> x <paramref name="deviceHeight"/>
    /// on a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>; an explicit
    /// width or height wins, and a lone one keeps the device's aspect.
    /// </summary>
    public static (int Width, int Height) Initial(int deviceWidth, int deviceHeight, bool desktop, int screenWidth, int screenHeight,
        int? width = null, int? height = null)
    {
        double aspect = deviceWidth / (double)Math.Max(1, deviceHeight);
        if (width is int w && height is int h) return (w, h);
        if (width is int onlyW) return (onlyW, Math.Max(1, (int)Math.Round(onlyW / aspect)));
        if (height is int onlyH) return (Math.Max(1, (int)Math.Round(onlyH * aspect)), onlyH);
        if (screenWidth <= 0 || screenHeight <= 0) (screenWidth, screenHeight) = (FallbackScreenWidth, FallbackScreenHeight);

        if (desktop) return ((int)Math.Round(screenWidth * DesktopShare), (int)Math.Round(screenHeight * DesktopShare));
        double scale = Math.Min(screenWidth * DeviceShare / deviceWidth, screenHeight * DeviceShare / deviceHeight);
        return ((int)Math.Round(deviceWidth * scale), (int)Math.Round(deviceHeight * scale));
    }

    /// <summary>
    /// Where the window opens: an explicit size centred on <paramref name="screen"/>; else the
    /// remembered placement when enough of it lies on one of <paramref name="monitors"/> (its size
    /// cut to that monitor); else the first size, centred.
    /// </summary>
    public static WindowPlacement Place(int deviceWidth, int deviceHeight, bool desktop, Rectangle screen, IReadOnlyList<Rectangle> monitors,
        WindowPlacement? remembered, int? width = null, int? height = null)
    {
        if (width is null && height is null && remembered is { IsPlausible: true } last)
        {
            var area = new Rectangle(last.X, last.Y, last.Width, last.Height);
            foreach (var monitor in monitors)
            {
                var shared = Rectangle.Intersect(area, monitor);
                if (shared.Width < Math.Min(VisibleEnough, last.Width) || shared.Height < Math.Min(VisibleEnough, last.Height)) continue;
                return last with { Width = Math.Min(last.Width, monitor.Width), Height = Math.Min(last.Height, monitor.Height) };
            }
        }
        if (screen.Width <= 0 || screen.Height <= 0) screen = new Rectangle(0, 0, FallbackScreenWidth, FallbackScreenHeight);
        var (w, h) = Initial(deviceWidth, deviceHeight, desktop, screen.Width, screen.Height, width, height);
        return new WindowPlacement(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h, false);
    }
}
