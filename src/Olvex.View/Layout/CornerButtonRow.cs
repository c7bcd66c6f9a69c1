using System.Drawing;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Packs the buttons it lists into the bottom-right corner, from the corner leftwards, so a hidden
/// button (the VR button on tablets) leaves no gap. Each keeps its own size; the other children
/// of its object keep their own places.
/// </summary>
public sealed class CornerButtonRow : LayoutGroup
{
    /// <summary>From the corner leftwards.</summary>
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public float margin = 48;
    public float gap = 32;

    protected override SizeF Measure(LayoutContext context, float width)
    {
        float total = 0, height = 0;
        int shown = 0;
        foreach (var button in buttons)
        {
            if (!button.ActiveSelf) continue;
            total += button.Rect.SizeDelta.X;
            height = MathF.Max(height, button.Rect.SizeDelta.Y);
            shown++;
        }
        return new SizeF(margin + total + Math.Max(0, shown - 1) * gap, margin + height);
    }

    protected override void Arrange(LayoutContext context, RectangleF rect)
    {
        float right = rect.Right - margin;
        foreach (var button in buttons)
        {
            if (!button.ActiveSelf) continue;
            var size = button.Rect.SizeDelta;
            context.Place(button, new RectangleF(right - size.X, rect.Y + margin, size.X, size.Y));
            right -= size.X + gap;
        }
    }
}
