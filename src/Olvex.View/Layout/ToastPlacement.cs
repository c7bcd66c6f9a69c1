using System.Numerics;

namespace Olvex.View.Layout;

/// <summary>Where the status toast sits for a canvas size: its bottom margin, height and width.</summary>
public readonly record struct ToastPlacement(float Bottom, float Height, float Width)
{
    /// <summary>Canvases shorter than this (landscape windows) get the low, slim toast.</summary>
    public const float ShortCanvasHeight = 1400;

    public float Top => Bottom + Height;

    public static ToastPlacement For(Vector2 canvasSize, Theme theme)
    {
        if (theme.IsTablet) return new ToastPlacement(48, 112, MathF.Min(1024, canvasSize.X - 128));
        // The desktop: a toast as wide as the project list, low in the window.
        if (theme.IsDesktop) return new ToastPlacement(64, 112, MathF.Min(SelectionArrangement.DesktopListWidth, canvasSize.X - 128));
        if (canvasSize.Y < ShortCanvasHeight) return new ToastPlacement(24, 112, MathF.Min(952, canvasSize.X - 128));
        return new ToastPlacement(176, 128, canvasSize.X - 128);
    }
}
