namespace Olvex.View.Desktop.Rendering;

/// <summary>How a picture is cut into vertical strips that each fit the GPU's largest texture.</summary>
public static class TilePlan
{
    /// <summary>Most strips a picture is cut into (each is drawn as its own band of the sphere).</summary>
    public const int MaxTiles = 16;
    public const int BorderPad = 64;

    /// <summary>
    /// Strip widths are a multiple of this, so the first mipmap levels of every strip line up
    /// with the picture's own texel grid (an odd width shifts the smaller levels).
    /// </summary>
    public const int WidthStep = 64;

    /// <summary>
    /// The core column range of each strip and the borders copied from its neighbours, or null
    /// when the picture cannot be shown (too tall, or more than <see cref="MaxTiles"/> strips).
    /// Strips are at most <paramref name="stripColumns"/> wide, or twice, four times... that where
    /// that would make too many, up to as wide as the GPU allows.
    /// </summary>
    public static IReadOnlyList<(int Start, int End, int PadLeft, int PadRight)>? Plan(int width, int height, int maxTextureSize, int stripColumns = int.MaxValue)
    {
        if (width <= 0 || height <= 0 || height > maxTextureSize) return null;
        for (long columns = stripColumns; columns < maxTextureSize; columns *= 2)
            if (Cut(width, (int)columns) is { } narrow) return narrow;
        return Cut(width, maxTextureSize);
    }

    private static List<(int Start, int End, int PadLeft, int PadRight)>? Cut(int width, int maxColumns)
    {
        if (width <= maxColumns) return [(0, width, 0, 0)];
        int pad = Math.Min(BorderPad, maxColumns / 8);
        int usable = maxColumns - 2 * pad - WidthStep;
        if (usable <= 0) return null;
        int count = (width + usable - 1) / usable;
        if (count > MaxTiles) return null;
        var tiles = new List<(int, int, int, int)>(count);
        // Core widths on the step too, so strip origins sit on the picture's coarser texel grids.
        int core = ((width + count - 1) / count + WidthStep - 1) / WidthStep * WidthStep;
        for (int i = 0; i < count && i * core < width; i++)
        {
            int start = i * core, end = Math.Min(width, start + core);
            int strip = (end - start + 2 * pad + WidthStep - 1) / WidthStep * WidthStep;
            tiles.Add((start, end, pad, strip - (end - start) - pad));
        }
        return tiles;
    }
}
