namespace Olvex.View.Desktop.Rendering;

/// <summary>The GPU side of one app texture: its tiles and how far their upload has come.</summary>
public sealed class GpuTexture
{
    public GpuTexture(int width, int height, IReadOnlyList<TextureTile> tiles, bool mipmapped, int version)
    {
        Width = width;
        Height = height;
        Tiles = tiles;
        Mipmapped = mipmapped;
        Version = version;
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<TextureTile> Tiles { get; }
    public bool Mipmapped { get; }
    public int Version { get; }

    /// <summary>Index of the tile being uploaded and the next row of it.</summary>
    public int UploadTile { get; set; }
    public int UploadRow { get; set; }

    /// <summary>Every pixel is on the GPU (and mipmaps are built): safe to draw.</summary>
    public bool Ready { get; set; }

    /// <summary>Horizontal wrap is on (only a one-tile panorama uses it).</summary>
    public bool RepeatsHorizontally { get; set; }

    /// <summary>The picture cannot be shown on this GPU (too big to tile).</summary>
    public bool Unusable { get; init; }
}
