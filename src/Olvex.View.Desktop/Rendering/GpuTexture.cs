using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Rendering;

/// <summary>The GPU side of one app texture: its tiles and how far their upload has come.</summary>
public sealed class GpuTexture
{
    public GpuTexture(int width, int height, IReadOnlyList<TextureTile> tiles, bool mipmapped, int version, MipChainLayout? chain = null)
    {
        Width = width;
        Height = height;
        Tiles = tiles;
        Mipmapped = mipmapped;
        Version = version;
        Chain = chain;
        UploadLevel = chain is null ? 0 : chain.LevelCount - 1;
        ShownLevel = chain?.LevelCount ?? 0;
        Bytes = chain?.TotalBytes ?? tiles.Sum(t => (long)t.StripWidth * height * 4 * (mipmapped ? 4 : 3) / 3);
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<TextureTile> Tiles { get; }
    public bool Mipmapped { get; }
    public int Version { get; }

    /// <summary>The picture's own mip chain, uploaded level by level from the smallest; null when the GPU builds the mipmaps.</summary>
    public MipChainLayout? Chain { get; }

    /// <summary>Where the chain's first level starts in the picture's buffer (a preview starts at a smaller level).</summary>
    public long ChainOffset { get; init; }

    /// <summary>
    /// Levels each tile holds when the tiles are cut from the picture's own chain (0 when the GPU
    /// builds their mipmaps); such tiles get their storage one per frame and are drawn once all are full.
    /// </summary>
    public int StripLevels { get; init; }

    /// <summary>How the pixels go up (null for a picture that cannot be shown).</summary>
    public ITextureUpload? Upload { get; init; }

    /// <summary>A one-texture copy of the chain's smaller levels, drawn while the strips fill.</summary>
    public GpuTexture? Preview { get; set; }

    /// <summary>GPU memory the texture takes, mipmaps included.</summary>
    public long Bytes { get; init; }

    /// <summary>Index of the tile (or chain level) being uploaded and the next row of it.</summary>
    public int UploadTile { get; set; }
    public int UploadLevel { get; set; }
    public int UploadRow { get; set; }

    /// <summary>The finest chain level sampled so far (the level count before any is filled).</summary>
    public int ShownLevel { get; set; }

    /// <summary>Every pixel is on the GPU (and mipmaps are built).</summary>
    public bool Ready { get; set; }

    /// <summary>Safe to draw: complete, or a chain whose smaller levels are in.</summary>
    public bool Drawable => Ready || (StripLevels == 0 && Chain is not null && ShownLevel < Chain.LevelCount);

    /// <summary>Horizontal wrap is on (only a one-tile panorama uses it).</summary>
    public bool RepeatsHorizontally { get; set; }

    /// <summary>The picture cannot be shown on this GPU (too big to tile).</summary>
    public bool Unusable { get; init; }
}
