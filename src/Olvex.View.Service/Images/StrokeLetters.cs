/*
 * Draws N, E, S or W as line segments laid out in a unit square, which is then scaled to the
 * wanted height and placed on the baseline.
 */
using SkiaSharp;

namespace Olvex.View.Service.Images;

/// <summary>Compass letters drawn as strokes, for machines without any font.</summary>
internal static class StrokeLetters
{
    public static void Draw(SKCanvas canvas, char letter, float centreX, float baseline, float height)
    {
        var w = height * 0.6f;
        var left = centreX - w / 2;
        var top = baseline - height;
        // Maps the unit square to the canvas, with (0, 0) at the top left and (1, 1) at the bottom
        // right. At height 100 the letter is 60 wide, so P(1, 1) lies 30 right of the centre, on
        // the baseline.
        SKPoint P(float fx, float fy) => new(left + fx * w, top + fy * height);
        SKPoint[] strokes = letter switch
        {
            'N' => [P(0, 1), P(0, 0), P(0, 0), P(1, 1), P(1, 1), P(1, 0)],
            'E' => [P(1, 0), P(0, 0), P(0, 0), P(0, 1), P(0, 1), P(1, 1), P(0, 0.5f), P(0.8f, 0.5f)],
            'S' => [P(1, 0), P(0, 0), P(0, 0), P(0, 0.5f), P(0, 0.5f), P(1, 0.5f), P(1, 0.5f), P(1, 1), P(1, 1), P(0, 1)],
            'W' => [P(0, 0), P(0.25f, 1), P(0.25f, 1), P(0.5f, 0.4f), P(0.5f, 0.4f), P(0.75f, 1), P(0.75f, 1), P(1, 0)],
            _ => [],
        };
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = height / 8,
            StrokeCap = SKStrokeCap.Round,
            Color = SKColors.White,
        };
        // Lines mode takes the points two by two as separate segments, so corners are listed twice
        // and each array needs an even length. Any other letter has no segments.
        canvas.DrawPoints(SKPointMode.Lines, strokes, paint);
    }
}
