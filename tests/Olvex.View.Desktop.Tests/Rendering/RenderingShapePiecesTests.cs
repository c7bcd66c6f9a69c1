/*
 * Checks how ShapePieces.Split cuts a rounded rectangle into edge pieces and inside pieces, by
 * visiting the pixel centres in and just around it. Holds counts the pieces over each centre, and
 * Coverage gives the value that an inside piece may take for granted there.
 */
using System.Drawing;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingShapePiecesTests
{
    /// <summary>The shape shader's coverage at a pixel centre (the same formula, in window pixels, y down).</summary>
    private static float Coverage(RectangleF rect, float radius, float lineWidth, float px, float py)
    {
        float hx = rect.Width / 2, hy = rect.Height / 2;
        float qx = MathF.Abs(px - (rect.X + hx)) - hx + radius, qy = MathF.Abs(py - (rect.Y + hy)) - hy + radius;
        float outside = MathF.Sqrt(MathF.Pow(MathF.Max(qx, 0), 2) + MathF.Pow(MathF.Max(qy, 0), 2));
        // The signed distance to the outline, negative within the shape. For a 400 by 90 rectangle
        // at the origin with radius 24, the centre (200.5, 0.5) gives qy = 23.5 and d = -0.5, so
        // full coverage; one row higher d is 0.5 and coverage 0.
        float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        float coverage = Math.Clamp(0.5f - d, 0, 1);
        // An outline keeps only the band from d = -lineWidth to 0, so deeper pixels fall to 0.
        if (lineWidth > 0) coverage *= Math.Clamp(d + lineWidth + 0.5f, 0, 1);
        return coverage;
    }

    /// <summary>
    /// Left and top count as within, right and bottom do not, so a centre on an edge shared by two
    /// pieces belongs to just one.
    /// </summary>
    private static bool Holds(RectangleF r, float px, float py) => px >= r.Left && px < r.Right && py >= r.Top && py < r.Bottom;

    [Theory]
    [InlineData(10.3f, 20.6f, 290.4f, 145.2f, 12f, 0f)]    // a card's thumbnail, off the pixel grid
    [InlineData(0f, 0f, 400f, 90f, 24f, 0f)]               // a pill
    [InlineData(5.5f, 5.5f, 300f, 80f, 0.4f, 0f)]          // nearly square corners
    [InlineData(7.2f, 3.9f, 200f, 120f, 8f, 2f)]           // an outline two pixels wide
    [InlineData(7.2f, 3.9f, 200f, 120f, 0f, 3.5f)]         // a square-cornered outline
    [InlineData(0f, 0f, 40f, 40f, 20f, 0f)]                // a circle: too small for an inside
    public void The_pieces_tile_the_shape_and_the_inside_is_whole_for_a_fill_and_empty_for_an_outline(float x, float y, float w, float h, float radius, float lineWidth)
    {
        var rect = new RectangleF(x, y, w, h);
        var edges = new RectangleF[ShapePieces.MostPieces];
        var inside = new RectangleF[ShapePieces.MostPieces];
        var (edgeCount, insideCount) = ShapePieces.Split(rect, radius, lineWidth, edges, inside);
        var pieces = edges.Take(edgeCount).Concat(inside.Take(insideCount)).ToList();
        // The 40 pixel circle is left out, as it may have no inside piece at all.
        if (w > 100) Assert.True(insideCount > 0);

        for (int py = (int)y - 2; py < y + h + 2; py++)
        {
            for (int px = (int)x - 2; px < x + w + 2; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                // A gap between pieces would count 0 and an overlap 2, where one is expected;
                // outside the rectangle no piece may reach.
                Assert.Equal(Holds(rect, cx, cy) ? 1 : 0, pieces.Count(p => Holds(p, cx, cy)));
                if (!inside.Take(insideCount).Any(p => Holds(p, cx, cy))) continue;
                // Exact equality works because the clamps in Coverage saturate at 0 and 1.
                Assert.Equal(lineWidth > 0 ? 0f : 1f, Coverage(rect, radius, lineWidth, cx, cy));
            }
        }
    }
}
