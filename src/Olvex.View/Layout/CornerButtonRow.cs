using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Layout;

/// <summary>
/// Keeps buttons anchored at the bottom-right corner packed from the corner leftwards, so a
/// hidden button (the VR button on tablets) leaves no gap.
/// </summary>
public sealed class CornerButtonRow : Component
{
    /// <summary>From the corner leftwards.</summary>
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public float margin = 48;
    public float gap = 32;

    protected override void OnEnable() => Pack();

    protected override void LateUpdate() => Pack();

    private void Pack()
    {
        float right = margin;
        foreach (var button in buttons)
        {
            var position = new Vector2(-right, margin);
            if (button.Rect.AnchoredPosition != position) button.Rect.AnchoredPosition = position;
            if (button.ActiveSelf) right += button.Rect.SizeDelta.X + gap;
        }
    }
}
