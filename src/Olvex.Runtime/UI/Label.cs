using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Text in its object's rectangle: one line cut with an ellipsis, wrapped, or clipped.</summary>
public sealed class Label : Graphic
{
    private string text = "";
    private float fontSize = 38f;
    private bool bold;
    private TextOverflow overflow = TextOverflow.Ellipsis;

    public Label() : base(raycastTarget: false)
    {
    }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            MarkDirty();
        }
    }

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get => fontSize; set { fontSize = value; MarkDirty(); } }

    public bool Bold { get => bold; set { bold = value; MarkDirty(); } }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextOverflow Overflow { get => overflow; set { overflow = value; MarkDirty(); } }

    /// <summary>Width of the text on one line, in reference units.</summary>
    public float PreferredWidth => 0;

    /// <summary>Height of the text at the current width (wrapped when <see cref="Overflow"/> is Wrap).</summary>
    public float PreferredHeight => 0;

    internal override void Draw(UiDrawContext context)
    {
    }

    private void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
