using System.Drawing;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Places its shown children inside its rectangle; hidden children take no space.</summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;
    private float spacing;
    private TextAlign childAlignment = TextAlign.TopLeft;

    public Padding Padding { get => padding; set { padding = value; MarkDirty(); } }
    public float Spacing { get => spacing; set { spacing = value; MarkDirty(); } }
    public TextAlign ChildAlignment { get => childAlignment; set { childAlignment = value; MarkDirty(); } }

    /// <summary>Preferred size of the group's content, padding included, for a given width.</summary>
    internal abstract SizeF Preferred(LayoutResolver layout, float width);

    /// <summary>Places the laid-out children inside <paramref name="rect"/> (reference units, y up).</summary>
    internal abstract void Arrange(LayoutResolver layout, RectangleF rect);

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    protected void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }

    /// <summary>The children this group places, in order.</summary>
    internal void CollectLaidOut(List<SceneObject> into)
    {
        into.Clear();
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var element = child.GetComponent<LayoutElement>();
            if (element is not null && element.Enabled && element.IgnoreLayout) continue;
            into.Add(child);
        }
    }
}
