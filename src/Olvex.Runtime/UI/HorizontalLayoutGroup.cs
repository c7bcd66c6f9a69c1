using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Lines up its shown children from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override SizeF Preferred(LayoutResolver layout, float width)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        float total = 0, maxHeight = 0;
        foreach (var child in children)
        {
            float w = ChildWidth(layout, child);
            total += w;
            maxHeight = Math.Max(maxHeight, ControlChildHeight ? layout.PreferredHeight(child, w) : Math.Max(0, child.Rect.SizeDelta.Y));
        }
        if (children.Count > 1) total += Spacing * (children.Count - 1);
        layout.ReturnList(children);
        return new SizeF(total + Padding.Horizontal, maxHeight + Padding.Vertical);
    }

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Bottom,
            Math.Max(0, rect.Width - Padding.Horizontal), Math.Max(0, rect.Height - Padding.Vertical));
        int n = children.Count;
        Span<float> widths = n <= 256 ? stackalloc float[n] : new float[n];
        float total = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            widths[i] = ChildWidth(layout, children[i]);
            total += widths[i];
            flexTotal += Flexible(children[i]);
        }
        if (n > 1) total += Spacing * (n - 1);
        float extra = inner.Width - total;
        float offset = 0;
        if (extra > 0 && flexTotal > 0 && ControlChildWidth)
        {
            for (int i = 0; i < n; i++) widths[i] += extra * Flexible(children[i]) / flexTotal;
        }
        else if (extra > 0)
        {
            offset = extra * AlignmentMath.Horizontal(ChildAlignment);
        }
        float fromTop = AlignmentMath.FromTop(ChildAlignment);
        float x = inner.X + offset;
        for (int i = 0; i < n; i++)
        {
            float h = ChildHeight(layout, children[i], widths[i], inner.Height);
            float y = inner.Bottom - h - (inner.Height - h) * fromTop;
            layout.Place(children[i], new RectangleF(x, y, widths[i], h));
            x += widths[i] + Spacing;
        }
        layout.ReturnList(children);
    }

    private float Flexible(SceneObject child)
    {
        float f = LayoutResolver.FlexibleWidth(child);
        return f > 0 ? f : ChildForceExpandWidth ? 1 : 0;
    }

    private float ChildWidth(LayoutResolver layout, SceneObject child) =>
        ControlChildWidth ? layout.PreferredWidth(child) : Math.Max(0, child.Rect.SizeDelta.X);

    private float ChildHeight(LayoutResolver layout, SceneObject child, float width, float innerHeight)
    {
        if (!ControlChildHeight) return child.Rect.ResolveIn(new RectangleF(0, 0, 0, innerHeight)).Height;
        if (ChildForceExpandHeight || LayoutResolver.FlexibleHeight(child) > 0) return innerHeight;
        return Math.Min(layout.PreferredHeight(child, width), innerHeight);
    }
}
