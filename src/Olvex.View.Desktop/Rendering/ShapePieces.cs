using System.Drawing;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Splits a rounded rectangle into the pieces its edge shader must draw (the four corner squares
/// and thin strips along the straight edges, where the edge is smoothed) and the inside, whose
/// pixels the shader would give full coverage (a fill) or none (an outline). The pieces tile the
/// rectangle without overlapping, so a fill drawn as plain inside pieces plus shaded edge pieces
/// puts the same pixels on screen as the shader over the whole rectangle, at a fraction of the
/// per-pixel work.
/// </summary>
public static class ShapePieces
{
    /// <summary>Most pieces of either kind.</summary>
    public const int MostPieces = 8;

    /// <summary>
    /// Writes the edge pieces and the inside pieces of <paramref name="rect"/> with corner
    /// <paramref name="radius"/> and an outline <paramref name="lineWidth"/> wide (0 for a fill);
    /// returns how many of each. A shape too small to have an inside is one edge piece.
    /// </summary>
    public static (int Edges, int Inside) Split(RectangleF rect, float radius, float lineWidth, Span<RectangleF> edges, Span<RectangleF> inside)
    {
        // Past this far inside a straight edge the shader's coverage is whole (fill) or nothing (outline).
        float band = lineWidth > 0 ? MathF.Ceiling(lineWidth + 0.5f) : 1;
        float corner = MathF.Max(MathF.Ceiling(Math.Max(radius, 0)), band);
        if (rect.Width <= 2 * corner || rect.Height <= 2 * corner)
        {
            edges[0] = rect;
            return (1, 0);
        }
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height, e = corner, t = band;
        edges[0] = new RectangleF(x, y, e, e);
        edges[1] = new RectangleF(x + w - e, y, e, e);
        edges[2] = new RectangleF(x, y + h - e, e, e);
        edges[3] = new RectangleF(x + w - e, y + h - e, e, e);
        edges[4] = new RectangleF(x + e, y, w - 2 * e, t);
        edges[5] = new RectangleF(x + e, y + h - t, w - 2 * e, t);
        edges[6] = new RectangleF(x, y + e, t, h - 2 * e);
        edges[7] = new RectangleF(x + w - t, y + e, t, h - 2 * e);
        int n = 0;
        inside[n++] = new RectangleF(x + e, y + t, w - 2 * e, h - 2 * t);
        if (e > t)
        {
            inside[n++] = new RectangleF(x + t, y + e, e - t, h - 2 * e);
            inside[n++] = new RectangleF(x + w - e, y + e, e - t, h - 2 * e);
        }
        return (8, n);
    }
}
