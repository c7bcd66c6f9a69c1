/*
 * Renders a synthetic panorama into JPEG bytes. RenderJpeg passes one canvas through the drawing
 * steps, and each paints over the one before: sky and ground, pole caps, grid, compass, then name.
 * SceneGeometry turns bearings and latitudes into pixels, ScenePalette picks colours from the
 * seed, and line and text sizes follow the height. Without a font, the labels are left out, but
 * the compass letters are still drawn as strokes.
 */
using SkiaSharp;

namespace Olvex.View.Service.Images;

/// <summary>
/// Draws a generated equirectangular test scene. Convention: the centre column looks North
/// (bearing 0), bearings grow to the right (East at three quarters of the width, West at one
/// quarter, South at both edges); the top row is straight up, the bottom row straight down and
/// the middle row is the horizon.
/// </summary>
internal sealed class GeneratedPanoramaPainter(TypefaceSource typefaces)
{
    private const int JpegQuality = 85;

    public byte[] RenderJpeg(int width, int height, string name, long seed)
    {
        // SKSurface.Create returns null when it cannot make the surface, for example for a zero
        // size.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque))
            ?? throw new InvalidOperationException("Could not create a drawing surface.");
        var scene = new SceneGeometry(width, height);
        var palette = ScenePalette.For(seed);
        var canvas = surface.Canvas;
        DrawSkyAndGround(canvas, scene, palette);
        DrawPoles(canvas, scene, palette);
        DrawGrid(canvas, scene);
        DrawCompass(canvas, scene);
        DrawName(canvas, scene, name);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
        // Copies the bytes into managed memory before the native data is disposed.
        return data.ToArray();
    }

    private static void DrawSkyAndGround(SKCanvas canvas, SceneGeometry scene, ScenePalette palette)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, scene.Horizon),
            [palette.SkyTop, palette.SkyHorizon], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, scene.Width, scene.Horizon, sky);
        using var ground = new SKPaint();
        ground.Shader = SKShader.CreateLinearGradient(new SKPoint(0, scene.Horizon), new SKPoint(0, scene.Height),
            [palette.GroundHorizon, palette.GroundBottom], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, scene.Horizon, scene.Width, scene.Height - scene.Horizon, ground);
    }

    /// <summary>Alternating sectors round each pole: a pinwheel when looking straight up or down.</summary>
    private static void DrawPoles(SKCanvas canvas, SceneGeometry scene, ScenePalette palette)
    {
        // Sector edges can fall between pixels; smoothing them would let the sky or ground show
        // through as thin seams.
        using var paint = new SKPaint { IsAntialias = false };
        var capHeight = scene.Y(75);
        // Twelve sectors span 30 degrees each, about 341.3 pixels at a width of 4096. The even
        // count keeps the colours alternating across the seam, where sector 11 meets sector 0.
        var sectorWidth = scene.Width / 12f;
        for (var sector = 0; sector < 12; sector++)
        {
            var x = sector * sectorWidth;
            paint.Color = sector % 2 == 0 ? palette.ZenithA : palette.ZenithB;
            canvas.DrawRect(x, 0, sectorWidth, capHeight, paint);
            paint.Color = sector % 2 == 0 ? palette.NadirA : palette.NadirB;
            canvas.DrawRect(x, scene.Y(-75), sectorWidth, scene.Height - scene.Y(-75), paint);
        }
    }

    private void DrawGrid(SKCanvas canvas, SceneGeometry scene)
    {
        // This paint is reused for all the grid lines and changed between passes, so the order of
        // the passes matters. A height of 2000 gives a width of 5; below 400 the minimum of 1
        // applies.
        using var line = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = Math.Max(1, scene.Height / 400f),
            Color = new SKColor(255, 255, 255, 150),
        };
        using var font = typefaces.Font(scene.Height / 45f);
        using var label = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach (var latitude in new[] { 60, 30, -30, -60 })
        {
            var y = scene.Y(latitude);
            canvas.DrawLine(0, y, scene.Width, y, line);
            if (font is not null)
            {
                var text = (latitude > 0 ? "+" : "") + latitude + "°";
                // Labels stand at 15, 105, 195 and 285 degrees, midway between the vertical lines
                // drawn every 30 degrees.
                for (var bearing = 15; bearing < 360; bearing += 90)
                {
                    canvas.DrawText(text, scene.X(bearing), y - line.StrokeWidth * 3, SKTextAlign.Center, font, label);
                }
            }
        }
        line.Color = new SKColor(255, 255, 255, 70);
        // The lines stop at 75 degrees up and down, where the pole caps begin, so the pinwheels
        // stay clear.
        for (var bearing = 0; bearing < 360; bearing += 30)
        {
            var x = scene.X(bearing);
            canvas.DrawLine(x, scene.Y(75), x, scene.Y(-75), line);
        }
        // The horizon is drawn last and three times as thick, so it lies over the vertical lines.
        line.Color = new SKColor(255, 240, 120);
        line.StrokeWidth *= 3;
        canvas.DrawLine(0, scene.Horizon, scene.Width, scene.Horizon, line);
    }

    private void DrawCompass(SKCanvas canvas, SceneGeometry scene)
    {
        var letterHeight = scene.Height / 10f;
        var baseline = scene.Horizon - scene.Height / 40f;
        // South sits on the seam, so it is drawn at both edges.
        (string Letter, float X)[] marks =
            [("N", scene.X(0)), ("E", scene.X(90)), ("S", 0), ("S", scene.Width), ("W", scene.X(270))];
        // Capitals fill only part of a font's size, so the size is raised: at a height of 1000,
        // letterHeight is 100 and the font size 135. The stroke letters take letterHeight as it
        // is.
        using var font = typefaces.Font(letterHeight * 1.35f);
        foreach (var (letter, x) in marks)
        {
            if (font is not null)
            {
                DrawOutlinedText(canvas, letter, x, baseline, font, scene.Height / 300f);
            }
            else
            {
                StrokeLetters.Draw(canvas, letter[0], x, baseline, letterHeight);
            }
        }
        // The compass letters are already drawn, so returning here drops only the degree labels.
        using var small = typefaces.Font(scene.Height / 30f);
        if (small is null)
        {
            return;
        }
        for (var bearing = 30; bearing < 360; bearing += 30)
        {
            // Multiples of 90 already carry a letter, which leaves eight labels, such as 30, 60
            // and 120.
            if (bearing % 90 != 0)
            {
                DrawOutlinedText(canvas, bearing + "°", scene.X(bearing), baseline, small, scene.Height / 600f);
            }
        }
    }

    private void DrawName(SKCanvas canvas, SceneGeometry scene, string name)
    {
        using var font = typefaces.Font(scene.Height / 44f);
        if (font is null)
        {
            return;
        }
        // The name sits 12 degrees below the horizon, away from the compass text above it, and is
        // repeated midway between the compass letters so that it can be found in each quarter.
        // Long names are not wrapped or shortened.
        var y = scene.Y(-12);
        foreach (var bearing in new[] { 45, 135, 225, 315 })
        {
            DrawOutlinedText(canvas, name, scene.X(bearing), y, font, scene.Height / 500f);
        }
    }

    private static void DrawOutlinedText(SKCanvas canvas, string text, float x, float y, SKFont font, float outline)
    {
        // A stroke is centred on the glyph's edge and the fill then covers its inner half, hence
        // the doubling: an outline of 4 needs a stroke of 8. Filling first would let the dark
        // stroke eat into the letters.
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = Math.Max(1, outline * 2),
            Color = new SKColor(20, 20, 30),
        };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, stroke);
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, fill);
    }
}
