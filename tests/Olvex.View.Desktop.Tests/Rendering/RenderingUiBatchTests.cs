using System.Numerics;
using System.Runtime.InteropServices;
using Olvex.View.Desktop.Rendering;
using Raylib_cs;
using Rectangle = System.Drawing.Rectangle;
using RectangleF = System.Drawing.RectangleF;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// The batch against raylib's own calls in one window: the same text, rectangles, pictures and
/// clips drawn through raylib on the left half and through the batch on the right must give the
/// same pixels, in the same order.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderingUiBatchTests
{
    private const int Width = 400, Height = 240;
    private static readonly RlColor Background = new(14, 20, 32, 255);

    private interface IPainter
    {
        void Text(Font font, string text, Vector2 at, float size, RlColor color);
        void Rect(RectangleF r, RlColor color);
        void Picture(Texture2D texture, RlRectangle source, RectangleF dest, RlColor tint);
        void Clip(Rectangle? r);
    }

    private sealed class RaylibPainter : IPainter
    {
        public void Text(Font font, string text, Vector2 at, float size, RlColor color) => Raylib.DrawTextEx(font, text, at, size, 0, color);
        public void Rect(RectangleF r, RlColor color) => Raylib.DrawRectangleRec(new RlRectangle(r.X, r.Y, r.Width, r.Height), color);
        public void Picture(Texture2D texture, RlRectangle source, RectangleF dest, RlColor tint) =>
            Raylib.DrawTexturePro(texture, source, new RlRectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
        public void Clip(Rectangle? r)
        {
            if (r is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
            else Raylib.EndScissorMode();
        }
    }

    private sealed class BatchPainter(UiBatch batch, ShapePainter shapes, TextPainter text) : IPainter
    {
        public void Text(Font font, string s, Vector2 at, float size, RlColor color) => text.Draw(font, s, at, size, color);
        public void Rect(RectangleF r, RlColor color) => shapes.Plain(r, color);
        public void Picture(Texture2D texture, RlRectangle source, RectangleF dest, RlColor tint) => shapes.Textured(texture, source, dest, tint);
        public void Clip(Rectangle? r) => batch.SetClip(r);
    }

    private static void Scene(IPainter p, FontCache fonts, Action between)
    {
        var regular = fonts.Get(17.5f, false);
        var bold = fonts.Get(30, true);
        // Off the pixel grid, scaled from its atlas, with a tab, a space run, accents and a glyph the font lacks.
        p.Text(regular, "Agilé fjord,\t12 ½ → ☃ done", new Vector2(10.3f, 8.6f), 17.5f, new RlColor(230, 235, 245, 255));
        p.Text(bold, "Quayside Lobby", new Vector2(12, 34), 30, new RlColor(61, 139, 255, 255));
        // A translucent rectangle after the text lies over it.
        p.Rect(new RectangleF(40.4f, 30.2f, 120.7f, 22.5f), new RlColor(229, 72, 77, 140));
        // Drawn through raylib between the batch's flushes: over what came before, under what comes after.
        between();
        p.Rect(new RectangleF(150, 70, 60, 40), new RlColor(60, 203, 127, 200));
        // A part of a texture, stretched and tinted.
        p.Picture(bold.Texture, new RlRectangle(0, 0, 64, 32), new RectangleF(10.5f, 120.25f, 150.5f, 70.75f), new RlColor(255, 255, 255, 200));
        // Clipped: only the clip's part of the rectangle and text, and nothing of it after.
        p.Clip(new Rectangle(200, 120, 80, 50));
        p.Rect(new RectangleF(180, 100, 200, 100), new RlColor(31, 42, 64, 255));
        p.Text(regular, "clipped text runs on", new Vector2(190, 140), 17.5f, new RlColor(255, 255, 255, 255));
        p.Clip(null);
        p.Text(regular, "after the clip", new Vector2(200, 200.5f), 17.5f, new RlColor(255, 255, 255, 255));
    }

    [Fact]
    public void The_batch_puts_the_pixels_of_raylibs_own_calls_in_the_same_order()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "ui batch");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            using var fonts = new FontCache(FontFiles.Shipped(AppContext.BaseDirectory));
            using var batch = new UiBatch();
            var shapes = new ShapePainter(batch);
            var ours = new BatchPainter(batch, shapes, new TextPainter(shapes));
            var under = new RlColor(255, 200, 0, 255);
            void Under() => Raylib.DrawRectangleRec(new RlRectangle(170, 60, 60, 40), under);

            var theirs = Frame(() => Scene(new RaylibPainter(), fonts, Under));
            var batched = Frame(() =>
            {
                Scene(ours, fonts, () =>
                {
                    batch.Flush();
                    Under();
                });
                batch.Flush();
            });

            int drawn = 0, differing = 0;
            (int X, int Y)? first = null;
            for (int i = 0; i < theirs.Length; i++)
            {
                if (theirs[i] != theirs[0]) drawn++;
                if (theirs[i] == batched[i]) continue;
                differing++;
                first ??= (i % Width, i / Width);
            }
            Assert.True(drawn > 5000, $"only {drawn} pixels drawn through raylib");
            Assert.True(differing == 0, $"{differing} pixels differ, the first at ({first?.X}, {first?.Y})");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's pixels (RGBA) after one frame drawn by <paramref name="draw"/>.</summary>
    private static uint[] Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var shot = Path.Combine(Path.GetTempPath(), $"olvex-ui-batch-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, shot));
            var picture = RenderingPicture.LoadPng(shot);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            return MemoryMarshal.Cast<byte, uint>(picture.Rgba).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
