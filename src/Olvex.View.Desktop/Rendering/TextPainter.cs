using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// A line of text as quads of the <see cref="UiBatch"/>, one a glyph, placed and advanced as
/// raylib's DrawTextEx places them (its glyph offsets, padding and advances, no extra spacing),
/// so that text keeps its place among the shapes without a batch flush of its own.
/// </summary>
public sealed unsafe class TextPainter
{
    /// <summary>raylib's gap between the lines of a text with line breaks, in pixels.</summary>
    private const int LineSpacing = 2;

    private readonly ShapePainter shapes;

    public TextPainter(ShapePainter shapes) => this.shapes = shapes;

    public void Draw(Font font, string text, Vector2 position, float fontSize, RlColor tint)
    {
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return;
        float scale = fontSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float x = 0, y = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint == '\n')
            {
                y += fontSize + LineSpacing;
                x = 0;
                continue;
            }
            int index = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var dest = new RectangleF(
                    position.X + x + glyph.OffsetX * scale - padding * scale,
                    position.Y + y + glyph.OffsetY * scale - padding * scale,
                    (rec.Width + 2.0f * padding) * scale,
                    (rec.Height + 2.0f * padding) * scale);
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2.0f * padding, rec.Height + 2.0f * padding);
                shapes.Textured(font.Texture, source, dest, tint);
            }
            x += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
    }
}
