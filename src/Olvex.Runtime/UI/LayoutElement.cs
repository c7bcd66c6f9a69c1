/*
 * Stores explicit layout sizes for its object and marks the scene's UI dirty whenever one is set
 * or the component is switched on or off. Its priority of 1 beats measured content at 0, and a
 * negative size counts as no answer. With a preferred height of 80 and no width on a label's
 * object, the height is 80 and the width still comes from the text.
 */
namespace Olvex.Runtime.UI;

/// <summary>Overrides the sizes a layout group reads from its object; -1 leaves a value unset.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float preferredWidth = -1;
    private float preferredHeight = -1;
    private float minHeight = -1;
    private float flexibleWidth = -1;
    private float flexibleHeight = -1;
    private bool ignoreLayout;

    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>The parent's layout group leaves this object where its own rectangle puts it.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set
        {
            ignoreLayout = value;
            MarkDirty();
        }
    }

    int ILayoutElement.LayoutPriority => 1;

    float ILayoutElement.MeasureWidth(LayoutContext context) => preferredWidth;

    float ILayoutElement.MeasureHeight(LayoutContext context, float width) => preferredHeight;

    /// <summary>
    /// Switching the component changes the layout too, since a disabled element's ignore flag has
    /// no effect.
    /// </summary>
    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void Set(ref float field, float value)
    {
        // Assigning an equal value still marks the UI dirty.
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
