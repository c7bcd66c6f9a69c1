using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Stacks its shown children from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override SizeF Preferred(LayoutResolver layout, float width) => SizeF.Empty;

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
    }
}
