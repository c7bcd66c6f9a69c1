using System.Drawing;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>Comparisons of regions of window screenshots.</summary>
internal static class EndToEndPictures
{
    /// <summary>Mean absolute difference per channel (0..255) of two same-sized pictures over a region.</summary>
    public static double MeanDifference(RenderingPicture a, RenderingPicture b, Rectangle region)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"Sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}.");
        region = Rectangle.Intersect(region, new Rectangle(0, 0, a.Width, a.Height));
        double total = 0;
        for (int y = region.Top; y < region.Bottom; y++)
        {
            for (int x = region.Left; x < region.Right; x++)
            {
                var p = a.Pixel(x, y); var q = b.Pixel(x, y);
                total += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        return total / (region.Width * region.Height * 3.0);
    }

    /// <summary>
    /// Mean absolute difference between a region of the window and a picture drawn into
    /// <paramref name="drawnAt"/> (window pixels), sampled bilinearly; only the part inside the window and
    /// <paramref name="clip"/> counts.
    /// </summary>
    public static double MeanDifference(RenderingPicture window, RectangleF drawnAt, RenderingPicture picture, RectangleF clip)
    {
        var visible = Rectangle.Intersect(Rectangle.Round(RectangleF.Intersect(drawnAt, clip)), new Rectangle(0, 0, window.Width, window.Height));
        if (visible.IsEmpty) throw new ArgumentException($"{drawnAt} is not inside the window's {clip}.");
        double total = 0;
        for (int y = visible.Top; y < visible.Bottom; y++)
        {
            for (int x = visible.Left; x < visible.Right; x++)
            {
                double u = (x + 0.5 - drawnAt.X) / drawnAt.Width, v = (y + 0.5 - drawnAt.Y) / drawnAt.Height;
                var p = window.Pixel(x, y); var q = picture.Sample(u, v);
                total += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        return total / (visible.Width * visible.Height * 3.0);
    }

    /// <summary>The rectangle a picture of this aspect takes when fitted whole and centred into <paramref name="box"/>.</summary>
    public static RectangleF Fitted(RectangleF box, int width, int height)
    {
        float scale = Math.Min(box.Width / width, box.Height / height);
        float w = width * scale, h = height * scale;
        return new RectangleF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>The middle half of the window in each direction.</summary>
    public static Rectangle Centre(RenderingPicture window) =>
        new(window.Width / 4, window.Height / 4, window.Width / 2, window.Height / 2);

    /// <summary>Mean brightness (0..255) of a region.</summary>
    public static double MeanBrightness(RenderingPicture picture, Rectangle region)
    {
        double total = 0;
        for (int y = region.Top; y < region.Bottom; y++)
        {
            for (int x = region.Left; x < region.Right; x++)
            {
                var p = picture.Pixel(x, y);
                total += (p.R + p.G + p.B) / 3.0;
            }
        }

        return total / (region.Width * region.Height);
    }
}
