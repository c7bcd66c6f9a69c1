using System.Drawing;
using Rectangle = System.Drawing.Rectangle;
using System.Numerics;
using Olvex.Runtime.UI.Drawing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Draws a UI draw list in window pixels: shapes, pictures, text and clipping, all as quads of
/// one <see cref="UiBatch"/>, drawn when the list is done.
/// </summary>
public sealed class UiRenderer
{
    private readonly TextureUploader textures;
    private readonly FontCache fonts;
    private readonly RaylibTextMeasurer measurer;
    private readonly TextPlacer layout;
    private readonly ShapePainter shapes;
    private readonly TextPainter text;
    private readonly UiBatch batch;
    private readonly ClipStack clips;

    public UiRenderer(TextureUploader textures, FontCache fonts, RaylibTextMeasurer measurer, UiBatch batch, ShapePainter shapes)
    {
        this.textures = textures;
        this.fonts = fonts;
        this.batch = batch;
        this.shapes = shapes;
        this.measurer = measurer;
        text = new TextPainter(shapes);
        clips = new ClipStack(batch);
        layout = new TextPlacer(measurer);
    }

    /// <summary>Draws the list's commands from <paramref name="first"/> on.</summary>
    public void Draw(DrawList list, int first = 0)
    {
        var commands = list.Commands;
        for (int i = first; i < commands.Count; i++) Draw(commands[i]);
        clips.Reset();
        batch.Flush();
    }

    /// <summary>
    /// Draws the part of a draw list (from <paramref name="first"/> on) that falls in
    /// <paramref name="box"/>, over the box cleared to <paramref name="clear"/>: the same pixels
    /// the whole list gives there, as commands whose <paramref name="bounds"/> miss the box are
    /// left out and the rest are clipped to it.
    /// </summary>
    public void DrawWithin(DrawList list, IReadOnlyList<RectangleF> bounds, Rectangle box, RlColor clear, int first = 0)
    {
        clips.Push(box);
        int floor = clips.Depth;
        batch.Clear(clear);
        var commands = list.Commands;
        for (int i = first; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawCommandKind.PopClip && clips.Depth <= floor) continue;
            if (c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || bounds[i].IntersectsWith(box)) Draw(c);
        }
        clips.Reset();
        batch.Flush();
    }

    /// <summary>Whether a command paints every pixel of a window of this size with one opaque colour.</summary>
    public static bool Covers(in DrawCommand c, int width, int height) =>
        c.Kind == DrawCommandKind.Rectangle && c.CornerRadius <= 0 && c.Color.ToRaylib().A == 255 &&
        c.Rect.Left <= 0 && c.Rect.Top <= 0 && c.Rect.Right >= width && c.Rect.Bottom >= height;

    /// <summary>
    /// The window pixels a command may touch: its rectangle, and for text the lines as placed
    /// (a line can be wider or taller than its box unless it is clipped), with room for glyphs
    /// that reach past their advance.
    /// </summary>
    public RectangleF Bounds(DrawCommand c)
    {
        if (c.Kind != DrawCommandKind.Text || c.Overflow == TextOverflow.Clip || string.IsNullOrEmpty(c.Text)) return c.Rect;
        var bounds = c.Rect;
        float lineHeight = measurer.LineHeight(c.FontSize);
        foreach (var line in layout.Lay(c.Text, c.Rect, c.FontSize, c.Bold, c.Align, c.Overflow))
        {
            float width = measurer.MeasureWidth(line.Text, c.FontSize, c.Bold);
            bounds = RectangleF.Union(bounds, new RectangleF(line.X, line.Y, width, lineHeight));
        }
        float slack = c.FontSize / 2 + 2;
        bounds.Inflate(slack, slack);
        return bounds;
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Rectangle: Rectangle(c); break;
            case DrawCommandKind.Outline: Outline(c); break;
            case DrawCommandKind.Sprite: Sprite(c); break;
            case DrawCommandKind.Text: Text(c); break;
            case DrawCommandKind.Circle: if (c.Color.A > 0) shapes.Circle(c.Rect, c.Color.ToRaylib()); break;
            case DrawCommandKind.PushClip: clips.Push(c.Rect); break;
            case DrawCommandKind.PopClip: clips.Pop(); break;
        }
    }

    private void Rectangle(in DrawCommand c)
    {
        if (c.Color.A <= 0) return;
        if (c.CornerRadius > 0) shapes.Fill(c.Rect, c.CornerRadius, c.Color.ToRaylib());
        else shapes.Plain(c.Rect, c.Color.ToRaylib());
    }

    private void Outline(in DrawCommand c)
    {
        if (c.Color.A <= 0) return;
        shapes.Outline(c.Rect, c.CornerRadius, c.LineWidth <= 0 ? 1 : c.LineWidth, c.Color.ToRaylib());
    }

    private void Sprite(in DrawCommand c)
    {
        if (c.Sprite is not { } sprite || c.Color.A <= 0) return;
        var gpu = textures.Prepare(sprite.Texture);
        // A preview of a picture still filling its strips is smaller than the picture: wait for it.
        if (gpu is null || gpu.Width != sprite.Texture.Width) return;
        TextureUploader.SetHorizontalRepeat(gpu, false);
        var region = sprite.Region;
        var tile = gpu.Tiles.FirstOrDefault(t => region.X >= t.CoreStart && region.X < t.CoreEnd) ?? gpu.Tiles[0];
        var source = new Raylib_cs.Rectangle(region.X - tile.CoreStart + tile.PadLeft, region.Y, region.Width, region.Height);
        shapes.Picture(c.Rect, c.CornerRadius, tile.Texture, source, c.Color.ToRaylib());
    }

    private void Text(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || c.FontSize <= 0) return;
        var lines = layout.Lay(c.Text, c.Rect, c.FontSize, c.Bold, c.Align, c.Overflow);
        if (lines.Count == 0) return;
        bool clip = c.Overflow == TextOverflow.Clip;
        if (clip) clips.Push(c.Rect);
        var font = fonts.Get(c.FontSize, c.Bold);
        float lineHeight = c.FontSize * RaylibTextMeasurer.LineSpacing;
        float inset = (lineHeight - c.FontSize) / 2;
        RlColor color = c.Color.ToRaylib();
        foreach (var line in lines)
            text.Draw(font, line.Text, new Vector2(line.X, MathF.Round(line.Y + inset)), c.FontSize, color);
        if (clip) clips.Pop();
    }
}
