using System.Drawing;
using Olvex.Runtime.Rendering;
using Color = Olvex.Runtime.Rendering.Color;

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
        var rect = Rect.ScreenRect;
        if (!context.IsVisible(rect)) return;
        var color = DrawColor;
        float radius = CornerRadius * context.Scale;
        if (color.A > 0)
        {
            if (Sprite is null) context.List.Rectangle(rect, color, radius);
            else context.List.Image(PreserveAspect ? FitAspect(rect, Sprite) : rect, Sprite, color, radius);
        }
        if (Outline is { } outline && OutlineWidth > 0)
            context.List.Outline(rect, outline.Multiply(Tint), OutlineWidth * context.Scale, radius);
    }

    private static RectangleF FitAspect(RectangleF rect, Sprite sprite)
    {
        float aspect = sprite.Region.Width / Math.Max(1f, sprite.Region.Height);
        float w = rect.Width, h = rect.Width / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
