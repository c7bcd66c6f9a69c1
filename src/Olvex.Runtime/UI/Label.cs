/*
 * Draws a string in its object's rectangle and tells layout groups how much room the string needs.
 * Both measurements are cached under a key of the values they depend on, so repeated reads in a
 * layout pass cost only a comparison. Setters never clear those caches; a changed value simply
 * stops matching the key. They mark the scene's UI dirty instead, so that layout runs again with
 * the new sizes.
 */
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Text in its object's rectangle: one line cut with an ellipsis, wrapped, or clipped.</summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string text = "";
    private float fontSize = 38f;
    private bool bold;
    private TextOverflow overflow = TextOverflow.Ellipsis;
    /// <summary>
    /// The default key holds a null string while the text is never null, so the first read always
    /// measures.
    /// </summary>
    private (string, float, bool) measuredWidthKey;
    private float measuredWidth;
    private (string, float, bool, TextOverflow, float) measuredHeightKey;
    private float measuredHeight;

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

    /// <summary>
    /// Alignment enters neither measurement, so setting it does not request a layout.
    /// </summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextOverflow Overflow { get => overflow; set { overflow = value; MarkDirty(); } }

    /// <summary>Width of the text on one line (its longest line), in reference units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (measuredWidthKey != (text, fontSize, bold))
            {
                var measurer = Scene.Ui.Measurer;
                float widest = 0;
                foreach (var line in text.Split('\n')) widest = Math.Max(widest, measurer.MeasureWidth(line, fontSize, bold));
                measuredWidth = widest;
                measuredWidthKey = (text, fontSize, bold);
            }
            return measuredWidth;
        }
    }

    /// <summary>Height of the text at its current width (wrapped by words when <see cref="Overflow"/> is Wrap).</summary>
    public float PreferredHeight => PreferredHeightFor(Rect.Resolved.Width);

    /// <summary>Height of the text when laid out at <paramref name="width"/> reference units.</summary>
    public float PreferredHeightFor(float width)
    {
        // Width is part of the key because wrapping depends on it. NaN never equals itself, so a
        // call without a width measures every time.
        var key = (text, fontSize, bold, overflow, width);
        if (measuredHeightKey == key) return measuredHeight;
        var measurer = Scene.Ui.Measurer;
        // Only wrapped text with a known width can count several lines: three wrapped lines give
        // three line heights, while any other overflow mode gives one.
        int lines = overflow == TextOverflow.Wrap && !float.IsNaN(width)
            ? TextLayout.WrapLines(text, width, s => measurer.MeasureWidth(s, fontSize, bold)).Count
            : 1;
        measuredHeight = lines * measurer.LineHeight(fontSize);
        measuredHeightKey = key;
        return measuredHeight;
    }

    int ILayoutElement.LayoutPriority => 0;

    float ILayoutElement.MeasureWidth(LayoutContext context) => PreferredWidth;

    float ILayoutElement.MeasureHeight(LayoutContext context, float width) => PreferredHeightFor(width);

    internal override void Draw(UiDrawContext context)
    {
        if (text.Length == 0) return;
        var rect = Rect.ScreenRect;
        if (!context.IsVisible(rect)) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        // The font size is in reference units, so the canvas scale turns it into window pixels to
        // match the screen rectangle.
        context.List.Text(rect, text, fontSize * context.Scale, bold, color, Align, overflow);
    }

    private void MarkDirty()
    {
        // Properties may be set before the label has an object, when there is no scene to mark.
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
