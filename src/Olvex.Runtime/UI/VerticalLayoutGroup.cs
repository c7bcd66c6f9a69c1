using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Stacks its shown children from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override SizeF Preferred(LayoutResolver layout, float width)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        float innerWidth = float.IsNaN(width) ? float.NaN : Math.Max(0, width - Padding.Horizontal);
        float height = 0, maxWidth = 0;
        foreach (var child in children)
        {
            float w = ChildWidth(layout, child, innerWidth);
            maxWidth = Math.Max(maxWidth, ControlChildWidth ? layout.PreferredWidth(child) : w);
            height += ChildHeight(layout, child, w);
        }
        if (children.Count > 1) height += Spacing * (children.Count - 1);
        layout.ReturnList(children);
        return new SizeF(maxWidth + Padding.Horizontal, height + Padding.Vertical);
    }

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Bottom,
            Math.Max(0, rect.Width - Padding.Horizontal), Math.Max(0, rect.Height - Padding.Vertical));
        int n = children.Count;
        Span<float> widths = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> heights = n <= 256 ? stackalloc float[n] : new float[n];
        float total = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            widths[i] = ChildWidth(layout, children[i], inner.Width);
            heights[i] = ChildHeight(layout, children[i], widths[i]);
            total += heights[i];
            flexTotal += Flexible(children[i]);
        }
        if (n > 1) total += Spacing * (n - 1);
        float extra = inner.Height - total;
        float offset = 0;
        if (extra > 0 && flexTotal > 0 && ControlChildHeight)
        {
            for (int i = 0; i < n; i++) heights[i] += extra * Flexible(children[i]) / flexTotal;
        }
        else if (extra > 0)
        {
            offset = extra * AlignmentMath.FromTop(ChildAlignment);
        }
        float along = AlignmentMath.Horizontal(ChildAlignment);
        float top = inner.Bottom - offset;
        for (int i = 0; i < n; i++)
        {
            float x = inner.X + (inner.Width - widths[i]) * along;
            layout.Place(children[i], new RectangleF(x, top - heights[i], widths[i], heights[i]));
            top -= heights[i] + Spacing;
        }
        layout.ReturnList(children);
    }

    private float Flexible(SceneObject child)
    {
        float f = LayoutResolver.FlexibleHeight(child);
        return f > 0 ? f : ChildForceExpandHeight ? 1 : 0;
    }

    private float ChildWidth(LayoutResolver layout, SceneObject child, float innerWidth)
    {
        if (float.IsNaN(innerWidth)) return layout.PreferredWidth(child);
        if (!ControlChildWidth) return child.Rect.ResolveIn(new RectangleF(0, 0, innerWidth, 0)).Width;
        if (ChildForceExpandWidth || LayoutResolver.FlexibleWidth(child) > 0) return innerWidth;
        return Math.Min(layout.PreferredWidth(child), innerWidth);
    }

    private float ChildHeight(LayoutResolver layout, SceneObject child, float width) =>
        ControlChildHeight ? layout.PreferredHeight(child, width) : Math.Max(0, child.Rect.SizeDelta.Y);
}
