using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// One GPU texture holding columns [CoreStart - Pad, CoreEnd + Pad) of a picture (wrapping round
/// at the edges), so filtering across a tile border reads the neighbour's pixels.
/// </summary>
public sealed class TextureTile
{
    public TextureTile(RlTexture texture, int coreStart, int coreEnd, int pad)
    {
        Texture = texture;
        CoreStart = coreStart;
        CoreEnd = coreEnd;
        Pad = pad;
    }

    public RlTexture Texture;
    public int CoreStart { get; }
    public int CoreEnd { get; }
    public int Pad { get; }
    public int StripWidth => CoreEnd - CoreStart + 2 * Pad;
}
