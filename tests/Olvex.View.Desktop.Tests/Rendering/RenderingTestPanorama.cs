namespace Olvex.View.Desktop.Tests;

/// <summary>
/// A generated equirectangular test picture: a colour wheel round the horizon (red straight
/// ahead, green to the right), latitude bands in blue, and markers: white ahead, magenta on the
/// left, yellow straight up, cyan straight down, and fine stripes over the borders.
/// </summary>
internal static class RenderingTestPanorama
{
    public static RenderingPicture Create(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            double lat = Math.PI / 2 - (y + 0.5) / height * Math.PI;
            for (int x = 0; x < width; x++)
            {
                double lon = ((x + 0.5) / width - 0.5) * 2 * Math.PI;
                var (r, g, b) = Stripes(x, width, lat) ?? Colour(lon, lat);
                int i = (y * width + x) * 4;
                rgba[i] = (byte)Math.Round(r * 255);
                rgba[i + 1] = (byte)Math.Round(g * 255);
                rgba[i + 2] = (byte)Math.Round(b * 255);
                rgba[i + 3] = 255;
            }
        }
        return new RenderingPicture(width, height, rgba);
    }

    /// <summary>
    /// Fine vertical stripes across the 0/360 border and across the borders of three tiles
    /// (a third and two thirds of the width): a wrong mipmap level or a tile gap greys them out.
    /// </summary>
    private static (double, double, double)? Stripes(int x, int width, double lat)
    {
        if (Math.Abs(lat) > 0.35) return null;
        foreach (var border in new[] { 0, width / 3, 2 * width / 3, width })
        {
            if (Math.Abs(x - border) < 96)
                return ((x / 6) % 2 == 0) ? (0.9, 0.9, 0.9) : (0.1, 0.1, 0.1);
        }

        return null;
    }

    /// <summary>Straight-ahead longitude 0; positive longitude to the right; latitude positive up.</summary>
    private static (double R, double G, double B) Colour(double lon, double lat)
    {
        double r = 0.5 + 0.45 * Math.Cos(lon), g = 0.5 + 0.45 * Math.Sin(lon);
        double b = 0.5 + 0.4 * Math.Sin(3 * lat);
        if (Near(lon, lat, 0, 0)) return (1, 1, 1);
        if (Near(lon, lat, -Math.PI / 2, 0)) return (1, 0, 1);
        if (lat > Math.PI / 2 - 0.12) return (1, 1, 0);
        if (lat < -Math.PI / 2 + 0.12) return (0, 1, 1);
        return (r, g, b);
    }

    private static bool Near(double lon, double lat, double markerLon, double markerLat)
    {
        // Angular distance on the sphere, so markers stay round in the view.
        double cos = Math.Sin(lat) * Math.Sin(markerLat) + Math.Cos(lat) * Math.Cos(markerLat) * Math.Cos(lon - markerLon);
        return Math.Acos(Math.Clamp(cos, -1, 1)) < 0.08;
    }
}
