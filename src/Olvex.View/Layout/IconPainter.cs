/*
 * Records shapes as distance functions and turns them into RGBA bytes only when Render is called.
 * Each drawing method adds one or more entries to the shape list and returns the same painter, so
 * calls chain into one picture. Render asks each shape how far a pixel's centre lies from its
 * edge, negative meaning inside, and turns that distance into coverage. Lengths are fractions of
 * the square, so a drawing keeps its proportions at any Size.
 */
using System.Numerics;

namespace Olvex.View.Layout;

/// <summary>
/// Paints simple anti-aliased shapes into a square RGBA picture, white with coverage as alpha.
/// Coordinates are in 0..1 across the square, y down.
/// </summary>
internal sealed class IconPainter
{
    /// <summary>
    /// Each Distance gives the signed distance to the shape's edge in square units: below zero
    /// inside, zero on the edge. Alpha scales the shape's coverage.
    /// </summary>
    private readonly List<(Func<Vector2, float> Distance, float Alpha)> shapes = new();

    public IconPainter(int size) => Size = size;

    public int Size { get; }

    /// <summary>A stroke between two points with round ends.</summary>
    public IconPainter Line(float x0, float y0, float x1, float y1, float width, float alpha = 1f)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        shapes.Add((p => SegmentDistance(p, a, b) - width / 2, alpha));
        return this;
    }

    /// <summary>A polyline through the points.</summary>
    public IconPainter Path(float width, params (float X, float Y)[] points)
    {
        // Joins need no extra work, because the round ends of neighbouring strokes overlap at the
        // shared point. Fewer than two points add nothing.
        for (int i = 1; i < points.Length; i++) Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, width);
        return this;
    }

    public IconPainter Ring(float cx, float cy, float radius, float width, float alpha = 1f)
    {
        var c = new Vector2(cx, cy);
        // The radius runs to the middle of the band: radius 0.22 and width 0.08 cover distances
        // 0.18 to 0.26 from the centre.
        shapes.Add((p => MathF.Abs(Vector2.Distance(p, c) - radius) - width / 2, alpha));
        return this;
    }

    public IconPainter Disc(float cx, float cy, float radius, float alpha = 1f)
    {
        var c = new Vector2(cx, cy);
        shapes.Add((p => Vector2.Distance(p, c) - radius, alpha));
        return this;
    }

    /// <summary>An arc from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> clockwise (0 = right).</summary>
    public IconPainter Arc(float cx, float cy, float radius, float width, float startDegrees, float sweepDegrees)
    {
        // The curve is made of 24 straight strokes, so a 300 degree sweep turns 12.5 degrees per
        // stroke. Angles grow clockwise because y points down.
        const int Steps = 24;
        float start = startDegrees * MathF.PI / 180f, sweep = sweepDegrees * MathF.PI / 180f;
        for (int i = 0; i < Steps; i++)
        {
            float t0 = start + sweep * i / Steps, t1 = start + sweep * (i + 1) / Steps;
            Line(cx + radius * MathF.Cos(t0), cy + radius * MathF.Sin(t0), cx + radius * MathF.Cos(t1), cy + radius * MathF.Sin(t1), width);
        }
        return this;
    }

    /// <summary>The outline of a rounded rectangle.</summary>
    public IconPainter RoundRect(float x, float y, float width, float height, float radius, float stroke)
    {
        var centre = new Vector2(x + width / 2, y + height / 2);
        // Half the size less the corner radius, the inner box that RoundRectDistance grows by the
        // radius. The radius must not exceed half the shorter side, or this goes negative.
        var half = new Vector2(width / 2 - radius, height / 2 - radius);
        shapes.Add((p => MathF.Abs(RoundRectDistance(p - centre, half, radius)) - stroke / 2, 1f));
        return this;
    }

    public IconPainter FillRoundRect(float x, float y, float width, float height, float radius)
    {
        var centre = new Vector2(x + width / 2, y + height / 2);
        var half = new Vector2(width / 2 - radius, height / 2 - radius);
        shapes.Add((p => RoundRectDistance(p - centre, half, radius), 1f));
        return this;
    }

    /// <summary>RGBA pixels, rows top to bottom, white with the shapes' coverage as alpha.</summary>
    public byte[] Render()
    {
        var rgba = new byte[Size * Size * 4];
        float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                float coverage = 0;
                foreach (var (distance, alpha) in shapes)
                {
                    // The edge is smoothed over one pixel: a centre on the edge gets 0.5, half a
                    // pixel inside gets 1 and half a pixel outside gets 0.
                    float c = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f) * alpha;
                    // Keeps the strongest coverage instead of adding, so overlapping strokes of a
                    // translucent shape do not build up to a denser patch.
                    if (c > coverage) coverage = c;
                }
                int i = (y * Size + x) * 4;
                // Colour stays white even where alpha is 0, so smoothing between neighbouring
                // pixels does not bring in a dark fringe.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return rgba;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Clamping t to the segment gives the stroke its round ends. A zero-length segment would
        // divide by zero, so it counts as the point a and paints a dot.
        float t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundRectDistance(Vector2 p, Vector2 half, float radius)
    {
        // For a 0.76 by 0.4 box with radius 0.12, half is (0.26, 0.08). At the centre q is (-0.26,
        // -0.08), so the result is -0.08 - 0.12 = -0.2, the depth below the nearest edge.
        var q = Vector2.Abs(p) - half;
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
