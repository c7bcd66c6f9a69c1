using Olvex.Runtime.Rendering;

namespace Olvex.View.Layout;

/// <summary>A white disc whose pixels are partly transparent, for buttons tinted by their colour.</summary>
public static class TranslucentDisc
{
    public static Sprite Create(Sprite whiteDisc, float alpha)
    {
        var source = whiteDisc.Texture;
        var pixels = source.Pixels ?? new byte[source.Width * source.Height * 4];
        var rgba = (byte[])pixels.Clone();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = (byte)MathF.Round(rgba[i] * alpha);
        var texture = new Texture2D(source.Width, source.Height, rgba) { Name = "round-translucent" };
        return Sprite.Whole(texture.Name, texture);
    }
}
