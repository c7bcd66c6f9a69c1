namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Where each mipmap level of a picture sits when the levels follow the base level in one RGBA
/// buffer: level k is max(1, width >> k) by max(1, height >> k), down to 1x1, as OpenGL sizes them.
/// </summary>
public sealed class MipChainLayout
{
    /// <summary>Pictures at least this big on both sides get mipmaps.</summary>
    public const int MinSide = 256;

    /// <summary>Pictures larger than this on a side show a level no larger first (their preview).</summary>
    public const int PreviewSide = 2048;

    /// <summary>The first level no larger than <see cref="PreviewSide"/> on either side.</summary>
    public int PreviewLevel(int previewSide = PreviewSide)
    {
        int level = 0;
        while (LevelWidth(level) > previewSide || LevelHeight(level) > previewSide) level++;
        return level;
    }

    private readonly long[] offsets;

    private MipChainLayout(int width, int height)
    {
        Width = width;
        Height = height;
        int levels = 1;
        while ((width >> levels) > 0 || (height >> levels) > 0) levels++;
        offsets = new long[levels + 1];
        for (int k = 0; k < levels; k++)
            offsets[k + 1] = offsets[k] + (long)LevelWidth(k) * LevelHeight(k) * 4;
    }

    public int Width { get; }
    public int Height { get; }
    public int LevelCount => offsets.Length - 1;
    public long TotalBytes => offsets[^1];

    public int LevelWidth(int level) => Math.Max(1, Width >> level);
    public int LevelHeight(int level) => Math.Max(1, Height >> level);
    public long LevelOffset(int level) => offsets[level];
    public long LevelBytes(int level) => offsets[level + 1] - offsets[level];

    /// <summary>The layout for a picture that gets mipmaps, or null for a small one.</summary>
    public static MipChainLayout? For(int width, int height) =>
        Math.Min(width, height) >= MinSide ? new MipChainLayout(width, height) : null;

    /// <summary>
    /// The layout of a buffer that says it holds <paramref name="levels"/> levels, or null when it
    /// holds the picture alone or is too short for the chain it claims.
    /// </summary>
    public static MipChainLayout? Of(int width, int height, int levels, long bufferLength)
    {
        if (levels <= 1) return null;
        var layout = For(width, height);
        return layout is not null && layout.LevelCount == levels && bufferLength >= layout.TotalBytes ? layout : null;
    }
}
