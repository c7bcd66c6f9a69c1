namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The environment sphere cut into bands of longitude, pole to pole, each drawn from one texture
/// of a picture's GPU copy, so every pixel fetches from one texture only. A band is at most a
/// quarter turn wide, so its longitudes counted from its middle never wrap round. Neighbouring
/// bands share the vertices of their border meridian exactly: no pixel is drawn twice or missed.
/// </summary>
public sealed class SphereBands
{
    /// <summary>Widest band, in turns.</summary>
    public const double MaxBandTurns = 0.25;

    /// <summary>Rows and the widest column of a band's mesh, in degrees; any mesh round the eye works, a coarse one is cheapest.</summary>
    private const int Rows = 8;
    private const double MaxColumnDegrees = 22.5;

    private SphereBands(IReadOnlyList<Band> bands) => All = bands;

    public IReadOnlyList<Band> All { get; }

    /// <summary>
    /// One band of the sphere: the tile it samples, where its middle falls in that tile's texture
    /// and its triangles as points of the unit sphere (x, y, z each).
    /// </summary>
    public sealed record Band(int Tile, float MiddleSin, float MiddleCos, float MiddleU, float TileScale, float[] Triangles);

    /// <summary>The bands of a picture <paramref name="width"/> columns wide cut into <paramref name="tiles"/>.</summary>
    public static SphereBands For(int width, IReadOnlyList<TextureTile> tiles)
    {
        var bands = new List<Band>();
        for (int t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            double origin = tile.CoreStart - tile.PadLeft, scale = width / (double)tile.StripWidth;
            int pieces = (int)Math.Ceiling((tile.CoreEnd - tile.CoreStart) / (double)width / MaxBandTurns - 1e-9);
            for (int k = 0; k < pieces; k++)
            {
                // Borders at the tile's own integer columns, computed alike on both sides.
                double start = k == 0 ? tile.CoreStart : tile.CoreStart + (tile.CoreEnd - tile.CoreStart) * (double)k / pieces;
                double end = k == pieces - 1 ? tile.CoreEnd : tile.CoreStart + (tile.CoreEnd - tile.CoreStart) * (double)(k + 1) / pieces;
                double middle = (start + end) / 2;
                double middleLongitude = Longitude(middle, width);
                bands.Add(new Band(t, (float)Math.Sin(middleLongitude), (float)Math.Cos(middleLongitude),
                    (float)((middle - origin) / tile.StripWidth), (float)scale, Mesh(start, end, width)));
            }
        }
        return new SphereBands(bands);
    }

    /// <summary>Longitude of picture column <paramref name="column"/>: the picture's middle looks along +z, columns run towards +x.</summary>
    private static double Longitude(double column, int width) => (column / width - 0.5) * 2 * Math.PI;

    private static float[] Mesh(double start, double end, int width)
    {
        int columns = Math.Max(1, (int)Math.Ceiling((end - start) / width * 360 / MaxColumnDegrees - 1e-9));
        var points = new float[columns * Rows * 6 * 3];
        int n = 0;
        for (int c = 0; c < columns; c++)
        {
            double a = c == 0 ? start : start + (end - start) * c / columns;
            double b = c == columns - 1 ? end : start + (end - start) * (c + 1) / columns;
            for (int r = 0; r < Rows; r++)
            {
                double top = Math.PI / 2 - Math.PI * r / Rows, bottom = Math.PI / 2 - Math.PI * (r + 1) / Rows;
                n = Put(points, n, a, top, width);
                n = Put(points, n, a, bottom, width);
                n = Put(points, n, b, bottom, width);
                n = Put(points, n, a, top, width);
                n = Put(points, n, b, bottom, width);
                n = Put(points, n, b, top, width);
            }
        }
        return points;
    }

    private static int Put(float[] points, int n, double column, double latitude, int width)
    {
        double longitude = Longitude(column, width);
        // The poles exactly, whatever the longitude.
        double across = Math.Abs(latitude) >= Math.PI / 2 ? 0 : Math.Cos(latitude);
        points[n] = (float)(Math.Sin(longitude) * across);
        points[n + 1] = (float)Math.Sin(latitude);
        points[n + 2] = (float)(Math.Cos(longitude) * across);
        return n + 3;
    }
}
