using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>Sizes a tag chip to its text, up to a limit past which the text ends in an ellipsis.</summary>
public sealed class TagChipFit : Component
{
    public Label? label;
    public LayoutElement? element;
    public float maxWidth = 400;

    private string? fittedText;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (label is null || element is null || label.Text == fittedText) return;
        fittedText = label.Text;
        element.PreferredWidth = Math.Min(label.PreferredWidth, maxWidth);
    }
}
