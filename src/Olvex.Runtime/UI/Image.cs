using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.UI;

/// <summary>A sprite, or a solid (optionally rounded) rectangle of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Image() : base(raycastTarget: true)
    {
    }

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Fits the sprite inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }

    public Color? Outline { get; set; }

    /// <summary>Outline width in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    internal override void Draw(UiDrawContext context)
    {
    }
}
