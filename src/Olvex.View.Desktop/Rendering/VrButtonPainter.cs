/*
 * Paints the two round buttons of a layout, each as a translucent disc with a glyph on top. The
 * discs go through the shared shape painter while the cross and gear are direct Raylib calls, so
 * each button flushes the shapes in between to keep its glyph above its disc. Sizes scale with the
 * button's width.
 */
using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Draws the VR close (a cross) and gear buttons as round translucent buttons with white glyphs.</summary>
public sealed class VrButtonPainter
{
    private static readonly RlColor Disc = new(0, 0, 0, 115);
    private static readonly RlColor Glyph = new(0xF2, 0xF5, 0xFA, 0xFF);

    private readonly ShapePainter shapes;

    public VrButtonPainter(ShapePainter shapes) => this.shapes = shapes;

    public void Draw(VrButtonLayout layout)
    {
        DrawClose(layout.Close);
        DrawGear(layout.Gear);
    }

    private void DrawClose(RectangleF r)
    {
        shapes.Circle(r, Disc);
        shapes.Flush();
        var c = Centre(r);
        // At a width of 28 the stroke would be 1.96 pixels, so the floor raises it to 2.
        float arm = r.Width * 0.2f, thick = Math.Max(2f, r.Width * 0.07f);
        Raylib.DrawLineEx(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), thick, Glyph);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), thick, Glyph);
    }

    private void DrawGear(RectangleF r)
    {
        shapes.Circle(r, Disc);
        shapes.Flush();
        var c = Centre(r);
        float outer = r.Width * 0.3f, inner = r.Width * 0.2f, hole = r.Width * 0.09f, tooth = Math.Max(2f, r.Width * 0.09f);
        Raylib.DrawRing(c, hole, inner, 0, 360, 36, Glyph);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Starting one pixel inside the ring's edge joins the tooth to it without a gap.
            Raylib.DrawLineEx(c + dir * (inner - 1), c + dir * outer, tooth, Glyph);
        }
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
