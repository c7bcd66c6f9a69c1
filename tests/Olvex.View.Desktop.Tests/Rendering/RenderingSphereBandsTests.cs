/*
 * Checks, without a window or GPU, that the bands cut from a sphere cover every sampled direction
 * once and point at the right texture column. The theory plans tiles for a width, builds the bands
 * from them, then fires seeded random directions at the triangles. Contains finds the band a
 * direction hits, and Turns measures how wide a band is. Both read triangles as nine floats, three
 * to a corner.
 */
using System.Numerics;
using Olvex.View.Desktop.Rendering;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingSphereBandsTests
{
    [Theory]
    [InlineData(4096, int.MaxValue)] // one texture round the whole sphere
    [InlineData(8192, TextureUploader.StripColumns)] // the strips a panorama goes up in
    [InlineData(6000, TextureUploader.StripColumns)] // strips of uneven columns
    public void Every_direction_falls_in_one_band_that_samples_the_tile_holding_its_column(int width, int stripColumns)
    {
        // Only the column numbers matter here, so the textures stay empty; Plan returns null for a
        // picture it cannot tile, which these sizes are not.
        var tiles = TilePlan.Plan(width, width / 2, 16384, stripColumns)!
            .Select(p => new TextureTile(new RlTexture(), p.Start, p.End, p.PadLeft, p.PadRight)).ToList();
        var bands = SphereBands.For(width, tiles).All;
        Assert.All(bands, b => Assert.True(Turns(b) <= SphereBands.MaxBandTurns + 1e-6, $"band of {Turns(b):F3} turns"));

        var random = new Random(7);
        for (int i = 0; i < 4000; i++)
        {
            // Directions all over the sphere, the caps round the poles included.
            float lon = (float)((random.NextDouble() - 0.5) * 2 * Math.PI);
            // The arcsine of an even number in -1 to 1 spreads directions evenly by area; an even
            // latitude would crowd them at the poles.
            float lat = (float)(Math.Asin(random.NextDouble() * 2 - 1));
            var d = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));
            var hits = bands.Where(b => Contains(b.Triangles, d)).ToList();
            Assert.True(hits.Count == 1, $"longitude {lon}, latitude {lat}: in {hits.Count} bands");

            var band = hits[0];
            var tile = tiles[band.Tile];
            // Longitude 0 is the picture's middle: at width 4096 it gives column 2048, and a
            // quarter turn right gives 3072.
            double column = (lon / (2 * Math.PI) + 0.5) * width;
            Assert.InRange(column, tile.CoreStart - 0.5, tile.CoreEnd + 0.5);
            // Where the shader samples: the band's middle plus the turn from it, in the tile's texture.
            double turn = Math.Atan2(band.MiddleCos * d.X - band.MiddleSin * d.Z, band.MiddleSin * d.X + band.MiddleCos * d.Z) / (2 * Math.PI);
            double u = band.MiddleU + turn * band.TileScale;
            // The strip begins PadLeft columns before its core, so the column is counted from
            // there.
            Assert.Equal((column - (tile.CoreStart - tile.PadLeft)) / tile.StripWidth, u, 4);
        }
    }

    private static double Turns(SphereBands.Band band)
    {
        var t = band.Triangles;
        double widest = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Corners at the poles have no meaningful longitude, so they would give a false width.
            if (MathF.Abs(t[i + 1]) > 0.999f) continue;
            double turn = Math.Atan2(band.MiddleCos * t[i] - band.MiddleSin * t[i + 2], band.MiddleSin * t[i] + band.MiddleCos * t[i + 2]) / (2 * Math.PI);
            widest = Math.Max(widest, Math.Abs(turn) * 2);
        }
        return widest;
    }

    /// <summary>Whether the ray from the sphere's centre along <paramref name="d"/> passes through one of the triangles.</summary>
    private static bool Contains(float[] t, Vector3 d)
    {
        for (int i = 0; i < t.Length; i += 9)
        {
            var a = new Vector3(t[i], t[i + 1], t[i + 2]);
            var b = new Vector3(t[i + 3], t[i + 4], t[i + 5]);
            var c = new Vector3(t[i + 6], t[i + 7], t[i + 8]);
            // Slivers without area are passed over, and so are triangles on the far side, which
            // the line through the centre would also cross.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f || Vector3.Dot(d, a + b + c) <= 0) continue;
            float ab = Vector3.Dot(d, Vector3.Cross(a, b)), bc = Vector3.Dot(d, Vector3.Cross(b, c)), ca = Vector3.Dot(d, Vector3.Cross(c, a));
            // Equal signs mean the ray lies inside all three edge planes; accepting both signs
            // makes the winding irrelevant.
            if ((ab >= 0 && bc >= 0 && ca >= 0) || (ab <= 0 && bc <= 0 && ca <= 0)) return true;
        }
        return false;
    }
}
