using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;

namespace Olvex.View.Layout;

/// <summary>
/// Sizes a tag chip to its text, up to a limit past which the text ends in an ellipsis: chips show
/// whole while the row holds them all, else share what the overflow chip leaves. The overflow
/// chip ("+ N more", marked <see cref="IgnoreSearch"/>) always shows its whole text.
/// </summary>
public sealed class TagChipFit : Component
{
    public Label? label;
    public LayoutElement? element;
    /// <summary>The limit until the row has a width.</summary>
    public float maxWidth = 400;
    /// <summary>Room in the row kept for the overflow chip.</summary>
    public float overflowChipWidth = 200;
    /// <summary>The chip's padding, both sides together.</summary>
    public float chipPadding = 48;
    public float spacing = 8;

    private string? fittedText;
    private float fittedLimit = -1;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (label is null || element is null) return;
        float limit = Limit();
        if (label.Text == fittedText && limit == fittedLimit) return;
        fittedText = label.Text;
        fittedLimit = limit;
        element.PreferredWidth = Math.Min(label.PreferredWidth, limit);
    }

    /// <summary>No limit while every chip in the row fits whole; else an equal share of what the overflow chip leaves.</summary>
    private float Limit()
    {
        var chip = SceneObject.Parent;
        if (chip?.GetComponent<IgnoreSearch>() is not null) return float.MaxValue;
        var row = chip?.Parent;
        float rowWidth = row?.Rect.Size.X ?? 0;
        if (row is null || rowWidth <= 0) return maxWidth;

        int plainChips = 0;
        float whole = 0, overflow = 0;
        foreach (var sibling in row.Children)
        {
            if (!sibling.ActiveSelf) continue;
            float width = (sibling.GetComponentInChildren<Label>()?.PreferredWidth ?? 0) + chipPadding;
            if (sibling.GetComponent<IgnoreSearch>() is not null) overflow = width;
            else plainChips++;
            whole += width;
        }
        int gaps = Math.Max(0, plainChips + (overflow > 0 ? 1 : 0) - 1);
        if (whole + gaps * spacing <= rowWidth) return float.MaxValue;
        float overflowRoom = overflow > 0 ? overflow : overflowChipWidth;
        return MathF.Max(chipPadding, (rowWidth - overflowRoom - gaps * spacing) / Math.Max(1, plainChips) - chipPadding);
    }
}
