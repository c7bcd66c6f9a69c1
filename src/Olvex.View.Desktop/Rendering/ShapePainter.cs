using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Smooth-edged rounded rectangles, outlines, circles and rounded pictures through one shader.
/// The shader runs only where the edge is (<see cref="ShapePieces"/>): a fill's or a picture's
/// inside is drawn plain and an outline's is left alone, which is most of a large shape's pixels
/// under a software renderer.
/// </summary>
public sealed class ShapePainter : IDisposable
{
    private readonly Shader shader;
    private readonly int rectLoc, radiusLoc, lineWidthLoc;

    public ShapePainter()
    {
        shader = Raylib.LoadShaderFromMemory(null, ShaderSources.Shape);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The shape shader did not compile.");
        rectLoc = Raylib.GetShaderLocation(shader, "shapeRect");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        lineWidthLoc = Raylib.GetShaderLocation(shader, "lineWidth");
    }

    /// <summary>The shader's GL program (the shader warm-up draws it ahead of the UI).</summary>
    public uint Program => shader.Id;

    public void Fill(RectangleF rect, float radius, RlColor color) =>
        Draw(rect, radius, 0, piece => Raylib.DrawRectangleRec(ToRl(piece), color));

    /// <summary>An outline drawn inside the rectangle's edge; its inside keeps what is under it.</summary>
    public void Outline(RectangleF rect, float radius, float lineWidth, RlColor color) =>
        Draw(rect, radius, Math.Max(0.5f, lineWidth), piece => Raylib.DrawRectangleRec(ToRl(piece), color));

    public void Circle(RectangleF rect, RlColor color)
    {
        float d = Math.Min(rect.Width, rect.Height);
        var square = new RectangleF(rect.X + (rect.Width - d) / 2, rect.Y + (rect.Height - d) / 2, d, d);
        Fill(square, d / 2, color);
    }

    public void Picture(RectangleF rect, float radius, RlTexture texture, Rectangle source, RlColor tint) =>
        Draw(rect, radius, 0, piece =>
        {
            // The piece's share of the source, so that each pixel samples where the whole picture would.
            float sx = source.Width / rect.Width, sy = source.Height / rect.Height;
            var part = new Rectangle(source.X + (piece.X - rect.X) * sx, source.Y + (piece.Y - rect.Y) * sy, piece.Width * sx, piece.Height * sy);
            Raylib.DrawTexturePro(texture, part, ToRl(piece), Vector2.Zero, 0, tint);
        });

    private void Draw(RectangleF rect, float radius, float lineWidth, Action<RectangleF> draw)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float maxRadius = Math.Min(rect.Width, rect.Height) / 2;
        float clamped = Math.Clamp(radius, 0, maxRadius);
        Span<RectangleF> edges = stackalloc RectangleF[ShapePieces.MostPieces];
        Span<RectangleF> inside = stackalloc RectangleF[ShapePieces.MostPieces];
        var (edgeCount, insideCount) = ShapePieces.Split(rect, clamped, lineWidth, edges, inside);
        if (lineWidth <= 0)
        {
            for (int i = 0; i < insideCount; i++) draw(inside[i]);
        }
        float framebufferHeight = Raylib.GetRenderHeight();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, rectLoc, new Vector4(rect.X, framebufferHeight - rect.Bottom, rect.Width, rect.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, radiusLoc, clamped, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, lineWidthLoc, lineWidth, ShaderUniformDataType.Float);
        for (int i = 0; i < edgeCount; i++) draw(edges[i]);
        Raylib.EndShaderMode();
    }

    private static Rectangle ToRl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose() => Raylib.UnloadShader(shader);
}
