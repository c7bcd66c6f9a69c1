using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Grows the status toast upwards to every line of its message, so a long message (one with a web
/// address in it) shows whole instead of ending in an ellipsis; never lower than its placement.
/// </summary>
public sealed class StatusToastFit : Component
{
    public Label? message;
    /// <summary>The toast's height from its placement: the least it is.</summary>
    public float height;
    /// <summary>The message's inset from the toast's sides and from its top and bottom.</summary>
    public float sideInset;
    public float endInset;

    protected override void Update()
    {
        if (message is null) return;
        var rect = SceneObject.Rect;
        float wanted = MathF.Max(height, message.PreferredHeightFor(rect.SizeDelta.X - 2 * sideInset) + 2 * endInset);
        if (rect.SizeDelta.Y != wanted) rect.SizeDelta = rect.SizeDelta with { Y = wanted };
    }
}
