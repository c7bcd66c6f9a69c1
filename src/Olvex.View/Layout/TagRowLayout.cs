using System.Drawing;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;

namespace Olvex.View.Layout;

/// <summary>
/// Lines up a card's tag chips from the left, each as wide as its text, up to a limit past which
/// the text ends in an ellipsis: chips show whole while the row holds them all, else share what
/// the overflow chip leaves. The overflow chip ("+ N more", marked <see cref="IgnoreSearch"/>)
/// always shows its whole text. A chip's label fills the chip inside its padding.
/// </summary>
public sealed class TagRowLayout : LayoutGroup
{
    /// <summary>The text limit while the row has no width.</summary>
    public float maxTextWidth = 400;
    /// <summary>Room in the row kept for the overflow chip.</summary>
    public float overflowChipWidth = 200;
    /// <summary>A chip's padding, both sides together.</summary>
    public float chipPadding = 48;
    public float spacing = 8;

    protected override SizeF Measure(LayoutContext context, float width)
    {
        var chips = context.RentChildren(SceneObject);
        float limit = TextLimit(chips, width);
        float total = 0, height = 0;
        foreach (var chip in chips)
        {
            float w = ChipWidth(chip, limit);
            total += w;
            height = MathF.Max(height, context.PreferredHeight(chip, w));
        }
        if (chips.Count > 1) total += spacing * (chips.Count - 1);
        context.Return(chips);
        return new SizeF(total, height);
    }

    protected override void Arrange(LayoutContext context, RectangleF rect)
    {
        var chips = context.RentChildren(SceneObject);
        float limit = TextLimit(chips, rect.Width);
        float x = rect.X;
        foreach (var chip in chips)
        {
            float w = ChipWidth(chip, limit);
            context.Place(chip, new RectangleF(x, rect.Y, w, rect.Height));
            x += w + spacing;
        }
        context.Return(chips);
    }

    private float ChipWidth(SceneObject chip, float limit)
    {
        float text = TextWidth(chip);
        return (IsOverflowChip(chip) ? text : MathF.Min(text, limit)) + chipPadding;
    }

    /// <summary>No limit while every chip fits whole; else an equal share of what the overflow chip leaves.</summary>
    private float TextLimit(List<SceneObject> chips, float rowWidth)
    {
        if (float.IsNaN(rowWidth) || rowWidth <= 0) return maxTextWidth;
        int plainChips = 0;
        float whole = 0, overflow = 0;
        foreach (var chip in chips)
        {
            float width = TextWidth(chip) + chipPadding;
            if (IsOverflowChip(chip)) overflow = width;
            else plainChips++;
            whole += width;
        }
        int gaps = Math.Max(0, plainChips + (overflow > 0 ? 1 : 0) - 1);
        if (whole + gaps * spacing <= rowWidth) return float.MaxValue;
        float overflowRoom = overflow > 0 ? overflow : overflowChipWidth;
        return MathF.Max(chipPadding, (rowWidth - overflowRoom - gaps * spacing) / Math.Max(1, plainChips) - chipPadding);
    }

    private static bool IsOverflowChip(SceneObject chip) => chip.GetComponent<IgnoreSearch>() is not null;

    private static float TextWidth(SceneObject chip) => chip.GetComponentInChildren<Label>()?.PreferredWidth ?? 0;
}
