using System.Numerics;
using Olvex.Runtime.Rendering;

namespace Olvex.View.Layout;

/// <summary>
/// The app's own icon, painted at any size: a rounded dark tile holding a blue globe with its
/// equator and a meridian, and an arrow round it for looking all the way round. Layers are signed
/// distance shapes in 0..1 coordinates (y down), composited front over back with anti-aliased edges.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop installs into the icon theme.</summary>
    public static IReadOnlyList<int> ThemeSizes { get; } = [48, 64, 128, 256, 512];

    private static readonly Color TileTop = Color.FromHex("#1F2A40");
    private static readonly Color TileBottom = Color.FromHex("#0E1420");
    private static readonly Color GlobeLight = Color.FromHex("#6AA8FF");
    private static readonly Color GlobeDark = Color.FromHex("#2F6FD1");
    private static readonly Color Line = Color.FromHex("#F2F5FA");

    /// <summary>RGBA pixels, rows top to bottom, straight (not premultiplied) alpha.</summary>
    public static byte[] Render(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least one pixel.");
        var rgba = new byte[size * size * 4];
        float pixel = 1f / size;
        var centre = new Vector2(0.5f, 0.52f);
        const float GlobeRadius = 0.27f;
        const float Stroke = 0.022f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var colour = Vector4.Zero;

                float tile = RoundSquare(p, 0.06f, 0.2f);
                colour = Over(colour, Lerp(TileTop, TileBottom, p.Y), Coverage(tile, pixel));

                float globe = Vector2.Distance(p, centre) - GlobeRadius;
                // Light from the upper left.
                float shade = Math.Clamp(Vector2.Distance(p, centre + new Vector2(-0.1f, -0.12f)) / (GlobeRadius * 1.6f), 0f, 1f);
                colour = Over(colour, Lerp(GlobeLight, GlobeDark, shade), Coverage(globe, pixel));

                var local = p - centre;
                float equator = MathF.Abs(Ellipse(local, GlobeRadius, GlobeRadius * 0.34f)) - Stroke / 2;
                float meridian = MathF.Abs(Ellipse(local, GlobeRadius * 0.42f, GlobeRadius)) - Stroke / 2;
                float inside = Math.Clamp(0.5f - globe / pixel, 0f, 1f);
                colour = Over(colour, Line with { A = 0.9f }, Coverage(MathF.Min(equator, meridian), pixel) * inside);
                colour = Over(colour, Line, Coverage(MathF.Abs(globe + Stroke / 2) - Stroke / 2, pixel));

                float orbit = Orbit(local, GlobeRadius + 0.085f, 0.03f);
                colour = Over(colour, Line, Coverage(orbit, pixel));

                int i = (y * size + x) * 4;
                float a = colour.W;
                rgba[i] = ToByte(a > 0 ? colour.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? colour.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? colour.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    /// <summary>An arc round the globe from lower left over the top to the right, ending in an arrowhead.</summary>
    private static float Orbit(Vector2 local, float radius, float width)
    {
        // Angles in screen terms: 0 = right, growing clockwise (y down).
        const float Start = 200f * MathF.PI / 180f, End = 340f * MathF.PI / 180f;
        float angle = MathF.Atan2(local.Y, local.X);
        if (angle < 0) angle += 2 * MathF.PI;
        float ring = MathF.Abs(local.Length() - radius) - width / 2;
        float arc;
        if (angle >= Start && angle <= End)
        {
            arc = ring;
        }
        else
        {
            var a = new Vector2(MathF.Cos(Start), MathF.Sin(Start)) * radius;
            var b = new Vector2(MathF.Cos(End), MathF.Sin(End)) * radius;
            arc = MathF.Min(Vector2.Distance(local, a), Vector2.Distance(local, b)) - width / 2;
        }
        // The arrowhead at the end, pointing along the turn (clockwise, so down and to the right).
        var tip = new Vector2(MathF.Cos(End + 0.2f), MathF.Sin(End + 0.2f)) * radius;
        var tangent = Vector2.Normalize(new Vector2(-MathF.Sin(End), MathF.Cos(End)));
        var normal = new Vector2(-tangent.Y, tangent.X);
        var back = tip - tangent * 0.085f;
        float head = Triangle(local, tip, back + normal * 0.055f, back - normal * 0.055f);
        return MathF.Min(arc, head);
    }

    private static float RoundSquare(Vector2 p, float margin, float radius)
    {
        var half = new Vector2(0.5f - margin - radius);
        var q = Vector2.Abs(p - new Vector2(0.5f)) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Approximate signed distance to an axis-aligned ellipse (first-order, good near the curve).</summary>
    private static float Ellipse(Vector2 p, float rx, float ry)
    {
        var scaled = new Vector2(p.X / rx, p.Y / ry);
        float f = scaled.Length() - 1;
        var gradient = new Vector2(p.X / (rx * rx), p.Y / (ry * ry)) / MathF.Max(scaled.Length(), 1e-6f);
        return f / MathF.Max(gradient.Length(), 1e-6f);
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        bool inside = Cross(b - a, p - a) * Cross(c - a, p - a) <= 0 && Cross(c - b, p - b) * Cross(a - b, p - b) <= 0;
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Premultiplied "over": <paramref name="colour"/> at <paramref name="coverage"/> on top of <paramref name="under"/>.</summary>
    private static Vector4 Over(Vector4 under, Color colour, float coverage)
    {
        float a = colour.A * coverage;
        return new Vector4(colour.R * a, colour.G * a, colour.B * a, a) + under * (1 - a);
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
