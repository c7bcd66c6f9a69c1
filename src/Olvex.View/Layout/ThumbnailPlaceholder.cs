/*
 * Builds a new sprite by stamping the icon's alpha, recoloured with the tint, into the centre of a
 * larger zeroed RGBA buffer; the icon's own texture is only read.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.View.Models;
using RectangleF = System.Drawing.RectangleF;

namespace Olvex.View.Layout;

/// <summary>
/// The view card's "image-issue" picture: the icon small in the middle of a transparent 2:1
/// sheet, so it sits centred in the thumbnail's place without stretching.
/// </summary>
public static class ThumbnailPlaceholder
{
    public static Sprite Create(Sprite icon, Color tint)
    {
        var source = icon.Texture;
        int iconSize = source.Width;
        // Both sides follow the icon's width: a 64-pixel square icon gives a 512 by 256 sheet,
        // with left 224 and top 96.
        int width = iconSize * 8, height = iconSize * 4;
        var rgba = new byte[width * height * 4];
        var pixels = source.Pixels;
        // With no pixels to read, the buffer stays all zero and the sprite is a fully transparent
        // sheet of the same size.
        if (pixels is not null)
        {
            var (r, g, b, a) = tint.ToBytes();
            int left = (width - iconSize) / 2, top = (height - source.Height) / 2;
            for (int y = 0; y < source.Height; y++)
            {
                for (int x = 0; x < iconSize; x++)
                {
                    int from = (y * iconSize + x) * 4;
                    int to = ((top + y) * width + left + x) * 4;
                    rgba[to] = r;
                    rgba[to + 1] = g;
                    rgba[to + 2] = b;
                    // The icon's own colours are dropped and its alpha is scaled by the tint's,
                    // rounding down: 128 under a tint alpha of 128 gives 64.
                    rgba[to + 3] = (byte)(pixels[from + 3] * a / 255);
                }
            }
        }
        var texture = new Texture2D(width, height, rgba) { Name = ViewEntry.PlaceholderSpriteName };
        return new Sprite(ViewEntry.PlaceholderSpriteName, texture, new RectangleF(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }
}
