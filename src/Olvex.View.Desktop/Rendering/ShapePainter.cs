using System.Drawing;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Smooth-edged rounded rectangles, outlines, circles and rounded pictures, and plain rectangles
/// and pictures, as quads of the <see cref="UiBatch"/>. Only the edge's quads are smoothed
/// (<see cref="ShapePieces"/>): a fill's or a picture's inside is drawn plain and an outline's is
/// left alone, which is most of a large shape's pixels under a software renderer. The quads sit
/// where raylib's rectangle and texture calls put theirs, corner for corner.
/// </summary>
public sealed class ShapePainter
{
    private readonly UiBatch batch;
    private readonly uint shapesTexture;
    private readonly float shapeU0, shapeV0, shapeU1, shapeV1;

    public ShapePainter(UiBatch batch)
    {
        this.batch = batch;
        var texture = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        shapesTexture = texture.Id;
        shapeU0 = r.X / texture.Width;
        shapeV0 = r.Y / texture.Height;
        shapeU1 = (r.X + r.Width) / texture.Width;
        shapeV1 = (r.Y + r.Height) / texture.Height;
    }

    /// <summary>A rectangle of one colour, square-cornered and hard-edged.</summary>
    public void Plain(RectangleF rect, RlColor color) => Solid(rect, color, null, 0, 0);

    public void Fill(RectangleF rect, float radius, RlColor color) =>
        Draw(rect, radius, 0, (piece, shape, r, w) => Solid(piece, color, shape, r, w));

    /// <summary>An outline drawn inside the rectangle's edge; its inside keeps what is under it.</summary>
    public void Outline(RectangleF rect, float radius, float lineWidth, RlColor color) =>
        Draw(rect, radius, Math.Max(0.5f, lineWidth), (piece, shape, r, w) => Solid(piece, color, shape, r, w));

    public void Circle(RectangleF rect, RlColor color)
    {
        float d = Math.Min(rect.Width, rect.Height);
        var square = new RectangleF(rect.X + (rect.Width - d) / 2, rect.Y + (rect.Height - d) / 2, d, d);
        Fill(square, d / 2, color);
    }

    public void Picture(RectangleF rect, float radius, RlTexture texture, Rectangle source, RlColor tint) =>
        Draw(rect, radius, 0, (piece, shape, r, w) =>
        {
            // The piece's share of the source, so that each pixel samples where the whole picture would.
            float sx = source.Width / rect.Width, sy = source.Height / rect.Height;
            var part = new Rectangle(source.X + (piece.X - rect.X) * sx, source.Y + (piece.Y - rect.Y) * sy, piece.Width * sx, piece.Height * sy);
            Textured(texture, part, piece, tint, shape, r, w);
        });

    /// <summary>The <paramref name="source"/> part of a texture stretched over <paramref name="dest"/>.</summary>
    public void Textured(RlTexture texture, Rectangle source, RectangleF dest, RlColor tint, RectangleF? shape = null, float radius = 0, float lineWidth = 0)
    {
        if (texture.Id == 0) return;
        float width = texture.Width, height = texture.Height;
        batch.Quad(texture.Id, dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height,
            source.X / width, source.Y / height, (source.X + source.Width) / width, (source.Y + source.Height) / height,
            tint, shape, radius, lineWidth);
    }

    /// <summary>Draws what was painted so far, before anything is drawn through raylib itself.</summary>
    public void Flush() => batch.Flush();

    private void Solid(RectangleF rect, RlColor color, RectangleF? shape, float radius, float lineWidth) =>
        batch.Quad(shapesTexture, rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height,
            shapeU0, shapeV0, shapeU1, shapeV1, color, shape, radius, lineWidth);

    private delegate void PieceDraw(RectangleF piece, RectangleF? shape, float radius, float lineWidth);

    private void Draw(RectangleF rect, float radius, float lineWidth, PieceDraw draw)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float maxRadius = Math.Min(rect.Width, rect.Height) / 2;
        float clamped = Math.Clamp(radius, 0, maxRadius);
        Span<RectangleF> edges = stackalloc RectangleF[ShapePieces.MostPieces];
        Span<RectangleF> inside = stackalloc RectangleF[ShapePieces.MostPieces];
        var (edgeCount, insideCount) = ShapePieces.Split(rect, clamped, lineWidth, edges, inside);
        // The pieces do not overlap, so either kind may go first: the one the batch ended with
        // joins its last draw call.
        bool edgesFirst = batch.EndsShaded;
        if (edgesFirst)
        {
            for (int i = 0; i < edgeCount; i++) draw(edges[i], rect, clamped, lineWidth);
        }
        if (lineWidth <= 0)
        {
            for (int i = 0; i < insideCount; i++) draw(inside[i], null, 0, 0);
        }
        if (!edgesFirst)
        {
            for (int i = 0; i < edgeCount; i++) draw(edges[i], rect, clamped, lineWidth);
        }
    }
}
