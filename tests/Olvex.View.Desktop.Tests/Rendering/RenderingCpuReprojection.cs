namespace Olvex.View.Desktop.Tests;

/// <summary>
/// What a camera at yaw/pitch with a vertical field of view sees of an equirectangular picture,
/// computed on the CPU from first principles: x right, y up, z forward; positive yaw turns right,
/// positive pitch looks down; u = 0.5 + atan2(x, z) / 2pi, v = 0.5 - asin(y) / pi.
/// </summary>
internal static class RenderingCpuReprojection
{
    public static RenderingPicture Render(RenderingPicture source, int width, int height, double yawDeg, double pitchDeg, double fovDeg)
    {
        var rgba = new byte[width * height * 4];
        double tanY = Math.Tan(fovDeg * Math.PI / 360), tanX = tanY * width / height;
        double yaw = yawDeg * Math.PI / 180, pitch = pitchDeg * Math.PI / 180;
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                double x = ((px + 0.5) / width * 2 - 1) * tanX;
                double y = (1 - (py + 0.5) / height * 2) * tanY;
                double z = 1;
                // Pitch about x: positive tips the forward axis down.
                double y1 = y * Math.Cos(pitch) - z * Math.Sin(pitch);
                double z1 = y * Math.Sin(pitch) + z * Math.Cos(pitch);
                // Yaw about y: positive turns the forward axis to the right.
                double x2 = x * Math.Cos(yaw) + z1 * Math.Sin(yaw);
                double z2 = -x * Math.Sin(yaw) + z1 * Math.Cos(yaw);
                double length = Math.Sqrt(x2 * x2 + y1 * y1 + z2 * z2);
                double u = 0.5 + Math.Atan2(x2, z2) / (2 * Math.PI);
                double v = 0.5 - Math.Asin(y1 / length) / Math.PI;
                var (r, g, b) = source.Sample(u, v);
                int i = (py * width + px) * 4;
                rgba[i] = (byte)Math.Round(r);
                rgba[i + 1] = (byte)Math.Round(g);
                rgba[i + 2] = (byte)Math.Round(b);
                rgba[i + 3] = 255;
            }
        }

        return new RenderingPicture(width, height, rgba);
    }

    /// <summary>Mean absolute difference per channel (0..255), overall and for the worst column.</summary>
    public static (double Mean, double WorstColumn, int WorstColumnIndex) Compare(RenderingPicture a, RenderingPicture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"Sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}.");
        double total = 0, worst = 0;
        int worstIndex = -1;
        for (int x = 0; x < a.Width; x++)
        {
            double column = 0;
            for (int y = 0; y < a.Height; y++)
            {
                var p = a.Pixel(x, y); var q = b.Pixel(x, y);
                column += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
            total += column;
            column /= a.Height * 3.0;
            if (column > worst) { worst = column; worstIndex = x; }
        }
        return (total / (a.Width * a.Height * 3.0), worst, worstIndex);
    }
}
