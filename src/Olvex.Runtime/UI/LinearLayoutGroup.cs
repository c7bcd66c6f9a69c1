/*
 * Sizes and places the children of a row or column in two phases that share the same size helpers.
 * Measure adds up child sizes and padding so that a parent group or fitter can ask for them, and
 * Arrange repeats the sums against the real rectangle, hands out spare room and passes final sizes
 * to PlaceColumn or PlaceRow. Widths are settled before heights in both phases, because a height
 * may depend on its width. Nothing is cached between calls; the settings are the only state, and
 * their setters request a new pass.
 */
using System.Drawing;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// Lines up its shown children along one axis with spacing between them; hidden children take no
/// space. Spare room along the axis goes to flexible children (or all, when forced to expand),
/// else to the alignment; across the axis children fill or are aligned.
/// </summary>
public class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Change these through the properties once the group is live, since only the setters mark the
    /// layout dirty.
    /// </summary>
    private LayoutAxis axis = LayoutAxis.Vertical;
    private Padding padding;
    private float spacing;
    private TextAlign childAlignment = TextAlign.TopLeft;
    private bool controlChildWidth = true;
    private bool controlChildHeight = true;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight;

    public LayoutAxis Axis { get => axis; set { axis = value; MarkDirty(); } }
    public Padding Padding { get => padding; set { padding = value; MarkDirty(); } }
    public float Spacing { get => spacing; set { spacing = value; MarkDirty(); } }
    public TextAlign ChildAlignment { get => childAlignment; set { childAlignment = value; MarkDirty(); } }

    /// <summary>Children get their preferred (or expanded) width; otherwise they keep their own.</summary>
    public bool ControlChildWidth { get => controlChildWidth; set { controlChildWidth = value; MarkDirty(); } }
    /// <summary>
    /// When false, a column's children take their height from the size delta alone, while a row's
    /// children resolve it from their anchors against the inner height.
    /// </summary>
    public bool ControlChildHeight { get => controlChildHeight; set { controlChildHeight = value; MarkDirty(); } }
    /// <summary>
    /// In a row this gives a weight of 1 to children without a flexible width; in a column it makes
    /// children fill the inner width. Either effect needs ControlChildWidth.
    /// </summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; MarkDirty(); } }

    private bool Vertical => axis == LayoutAxis.Vertical;

    protected override SizeF Measure(LayoutContext context, float width)
    {
        var children = context.RentChildren(SceneObject);
        // NaN is kept as "no width yet", which makes CrossWidth fall back to the preferred width.
        float innerWidth = float.IsNaN(width) ? float.NaN : Math.Max(0, width - Padding.Horizontal);
        float along = 0, across = 0;
        foreach (var child in children)
        {
            if (Vertical)
            {
                float w = CrossWidth(context, child, innerWidth);
                // Uses the preferred width rather than w, because w may already be stretched to
                // the inner width and would report the space given instead of the space wanted.
                across = Math.Max(across, ControlChildWidth ? context.PreferredWidth(child) : w);
                along += MainHeight(context, child, w);
            }
            else
            {
                float w = MainWidth(context, child);
                along += w;
                across = Math.Max(across, MainHeight(context, child, w));
            }
        }
        if (children.Count > 1) along += Spacing * (children.Count - 1);
        context.Return(children);
        return Vertical
            ? new SizeF(across + Padding.Horizontal, along + Padding.Vertical)
            : new SizeF(along + Padding.Horizontal, across + Padding.Vertical);
    }

    protected override void Arrange(LayoutContext context, RectangleF rect)
    {
        var children = context.RentChildren(SceneObject);
        // With y up, rect.Y is the lower edge, so the bottom padding is added here and
        // inner.Bottom is the upper edge.
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Bottom,
            Math.Max(0, rect.Width - Padding.Horizontal), Math.Max(0, rect.Height - Padding.Vertical));
        int n = children.Count;
        // Up to 256 children use the stack; longer lists use heap arrays to keep the stack use
        // bounded.
        Span<float> main = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> cross = n <= 256 ? stackalloc float[n] : new float[n];
        float total = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            // Widths come first: a child's height may depend on its width, never the other way round.
            if (Vertical)
            {
                cross[i] = CrossWidth(context, children[i], inner.Width);
                main[i] = MainHeight(context, children[i], cross[i]);
            }
            else
            {
                main[i] = MainWidth(context, children[i]);
            }
            total += main[i];
            flexTotal += Flexible(context, children[i]);
        }
        if (n > 1) total += Spacing * (n - 1);
        // Negative when the children overflow; neither branch below then runs, so they keep their
        // sizes and run past the far end.
        float extra = (Vertical ? inner.Height : inner.Width) - total;
        float offset = 0;
        if (extra > 0 && flexTotal > 0 && (Vertical ? ControlChildHeight : ControlChildWidth))
        {
            // Shares the spare room by weight. With inner height 100, heights 20 and 30 and
            // spacing 10, extra is 40; weights 1 and 3 give 30 and 60, which fill the 100 exactly.
            for (int i = 0; i < n; i++) main[i] += extra * Flexible(context, children[i]) / flexTotal;
        }
        else if (extra > 0)
        {
            offset = extra * (Vertical ? AlignmentMath.FromTop(ChildAlignment) : AlignmentMath.Horizontal(ChildAlignment));
        }
        if (Vertical) PlaceColumn(context, children, inner, offset, main, cross);
        else PlaceRow(context, children, inner, offset, main);
        context.Return(children);
    }

    private void PlaceColumn(LayoutContext context, List<SceneObject> children, RectangleF inner, float offset,
        ReadOnlySpan<float> heights, ReadOnlySpan<float> widths)
    {
        float along = AlignmentMath.Horizontal(ChildAlignment);
        // Fills downwards from the upper edge: with inner from 0 to 100, no offset, heights 20 and
        // 30 and spacing 10, the children's y values are 80 and 40.
        float top = inner.Bottom - offset;
        for (int i = 0; i < children.Count; i++)
        {
            float x = inner.X + (inner.Width - widths[i]) * along;
            context.Place(children[i], new RectangleF(x, top - heights[i], widths[i], heights[i]));
            top -= heights[i] + Spacing;
        }
    }

    private void PlaceRow(LayoutContext context, List<SceneObject> children, RectangleF inner, float offset, ReadOnlySpan<float> widths)
    {
        float fromTop = AlignmentMath.FromTop(ChildAlignment);
        float x = inner.X + offset;
        for (int i = 0; i < children.Count; i++)
        {
            // Height is asked for here because widths[i] now includes any flexible share.
            float h = CrossHeight(context, children[i], widths[i], inner.Height);
            float y = inner.Bottom - h - (inner.Height - h) * fromTop;
            context.Place(children[i], new RectangleF(x, y, widths[i], h));
            x += widths[i] + Spacing;
        }
    }

    private float Flexible(LayoutContext context, SceneObject child)
    {
        float f = Vertical ? context.FlexibleHeight(child) : context.FlexibleWidth(child);
        bool force = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        // An explicit weight wins over the forced 1, so weights of 2 and none under force split
        // the room 2:1.
        return f > 0 ? f : force ? 1 : 0;
    }

    /// <summary>A row's child width along the row: preferred, or its own.</summary>
    private float MainWidth(LayoutContext context, SceneObject child) =>
        ControlChildWidth ? context.PreferredWidth(child) : Math.Max(0, child.Rect.SizeDelta.X);

    /// <summary>A child's height at its width: preferred, or its own.</summary>
    private float MainHeight(LayoutContext context, SceneObject child, float width) =>
        ControlChildHeight ? context.PreferredHeight(child, width) : Math.Max(0, child.Rect.SizeDelta.Y);

    /// <summary>A column's child width across the column.</summary>
    private float CrossWidth(LayoutContext context, SceneObject child, float innerWidth)
    {
        if (float.IsNaN(innerWidth)) return context.PreferredWidth(child);
        // Only the width is read, so the parent's position is irrelevant: anchors 0 to 1 with a
        // size delta of -20 in 200 give 180.
        if (!ControlChildWidth) return child.Rect.ResolveIn(new RectangleF(0, 0, innerWidth, 0)).Width;
        if (ChildForceExpandWidth || context.FlexibleWidth(child) > 0) return innerWidth;
        return Math.Min(context.PreferredWidth(child), innerWidth);
    }

    /// <summary>A row's child height across the row.</summary>
    private float CrossHeight(LayoutContext context, SceneObject child, float width, float innerHeight)
    {
        if (!ControlChildHeight) return child.Rect.ResolveIn(new RectangleF(0, 0, 0, innerHeight)).Height;
        if (ChildForceExpandHeight || context.FlexibleHeight(child) > 0) return innerHeight;
        return Math.Min(context.PreferredHeight(child, width), innerHeight);
    }
}
