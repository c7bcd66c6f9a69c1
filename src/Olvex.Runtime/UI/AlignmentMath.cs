using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Splits a nine-point alignment into fractions of free space.</summary>
public static class AlignmentMath
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 1f,
        _ => 0.5f,
    };

    /// <summary>Fraction of free space above: 0 = top, 0.5 = middle, 1 = bottom.</summary>
    public static float FromTop(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0f,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 1f,
        _ => 0.5f,
    };
}
