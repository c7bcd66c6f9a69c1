using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Lines up its shown children from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override SizeF Preferred(LayoutResolver layout, float width) => SizeF.Empty;

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
    }
}
