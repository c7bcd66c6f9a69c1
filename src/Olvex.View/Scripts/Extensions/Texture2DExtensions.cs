using Olvex.Runtime.Rendering;

namespace Olvex.View.Extensions;

public static class Texture2DExtensions
{
    /// <summary>A sprite covering the whole texture, pivot at its centre.</summary>
    public static Sprite ToSprite(this Texture2D texture) => Sprite.Whole(texture.Name, texture);
}
