using System.Drawing;
using System.Numerics;

namespace Olvex.Runtime.Rendering;

/// <summary>A named region of a texture, in pixels from the top-left, with a pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, RectangleF region, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Region = region;
        Pivot = pivot;
    }

    public static Sprite Whole(string name, Texture2D texture) =>
        new(name, texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public RectangleF Region { get; }
    public Vector2 Pivot { get; }
}
