using System.Drawing;
using Olvex.Runtime.Services;

namespace Olvex.Runtime.UI;

/// <summary>
/// What a layout group or layout element gets during a layout pass: the sizes the pass knows for
/// an object, a way to place a child, and pooled lists of the children a group places.
/// Rectangles are in the canvas's reference units with y upwards.
/// </summary>
public sealed class LayoutContext
{
    private readonly LayoutResolver resolver;

    internal LayoutContext(LayoutResolver resolver) => this.resolver = resolver;

    /// <summary>Measures text in reference units.</summary>
    public ITextMeasurer Measurer => resolver.Measurer;

    /// <summary>The width <paramref name="obj"/> asks for: its layout elements' answer, else its own fixed width.</summary>
    public float PreferredWidth(SceneObject obj) => resolver.PreferredWidth(obj);

    /// <summary>The height <paramref name="obj"/> asks for at <paramref name="width"/> (NaN: no width yet).</summary>
    public float PreferredHeight(SceneObject obj, float width) => resolver.PreferredHeight(obj, width);

    /// <summary>The share of spare width <paramref name="obj"/> takes (0: none).</summary>
    public float FlexibleWidth(SceneObject obj) => LayoutResolver.FlexibleWidth(obj);

    /// <summary>The share of spare height <paramref name="obj"/> takes (0: none).</summary>
    public float FlexibleHeight(SceneObject obj) => LayoutResolver.FlexibleHeight(obj);

    /// <summary>Puts a child at <paramref name="rect"/>; a child no group places keeps the rectangle its anchors give.</summary>
    public void Place(SceneObject child, RectangleF rect) => resolver.Place(child, rect);

    /// <summary>
    /// The shown children of <paramref name="parent"/> that take part in layout (not marked to be
    /// ignored), in order. Hand the list back with <see cref="Return"/>.
    /// </summary>
    public List<SceneObject> RentChildren(SceneObject parent)
    {
        var list = resolver.RentList();
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var element = child.GetComponent<LayoutElement>();
            if (element is not null && element.Enabled && element.IgnoreLayout) continue;
            list.Add(child);
        }
        return list;
    }

    public void Return(List<SceneObject> list) => resolver.ReturnList(list);
}
