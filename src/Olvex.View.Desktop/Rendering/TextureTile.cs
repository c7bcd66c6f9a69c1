using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// One GPU texture holding columns [CoreStart - PadLeft, CoreEnd + PadRight) of a picture
/// (wrapping round at the edges), so filtering across a tile border reads the neighbour's pixels.
/// </summary>
public sealed class TextureTile
{
    public TextureTile(RlTexture texture, int coreStart, int coreEnd, int padLeft, int padRight)
    {
        Texture = texture;
        CoreStart = coreStart;
        CoreEnd = coreEnd;
        PadLeft = padLeft;
        PadRight = padRight;
    }

    public RlTexture Texture;
    public int CoreStart { get; }
    public int CoreEnd { get; }
    public int PadLeft { get; }
    public int PadRight { get; }
    public int StripWidth => PadLeft + CoreEnd - CoreStart + PadRight;
}
