using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// Places children inside its object's rectangle during the layout pass. A group measures its
/// content (<see cref="Measure"/>, asked by the group above it or a content size fitter) and then
/// places the children it chooses (<see cref="Arrange"/>, with <see cref="LayoutContext.Place"/>);
/// children it does not place keep the rectangles their anchors give. Both run inside the pass
/// that resolves this frame's rectangles, so a group never trails its content by a frame.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>The preferred size of the content, padding included, at <paramref name="width"/> (NaN: no width yet).</summary>
    protected abstract SizeF Measure(LayoutContext context, float width);

    /// <summary>Places children inside <paramref name="rect"/>, this object's rectangle in reference units, y up.</summary>
    protected abstract void Arrange(LayoutContext context, RectangleF rect);

    float ILayoutElement.MeasureWidth(LayoutContext context) => Measure(context, float.NaN).Width;

    float ILayoutElement.MeasureHeight(LayoutContext context, float width) => Measure(context, width).Height;

    internal void ArrangeIn(LayoutContext context, RectangleF rect) => Arrange(context, rect);

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    /// <summary>Asks for a new layout pass; call it from every setter that changes what the group does.</summary>
    protected void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
