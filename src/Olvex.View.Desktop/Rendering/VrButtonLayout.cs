using System.Drawing;
using System.Numerics;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Where the VR close and gear buttons sit: side by side at the top centre, over the divider.</summary>
public readonly record struct VrButtonLayout(RectangleF Close, RectangleF Gear)
{
    public static VrButtonLayout For(int windowWidth, int windowHeight)
    {
        float size = Math.Clamp(Math.Min(windowWidth, windowHeight) * 0.08f, 28f, 72f);
        float gap = size * 0.35f;
        float top = size * 0.3f;
        float centre = windowWidth / 2f;
        return new VrButtonLayout(
            new RectangleF(centre - gap / 2 - size, top, size, size),
            new RectangleF(centre + gap / 2, top, size, size));
    }

    public static bool Hits(RectangleF button, Vector2 point)
    {
        var c = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        return Vector2.Distance(c, point) <= button.Width / 2;
    }
}
