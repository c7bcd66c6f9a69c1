/*
 * Names nine positions that AlignmentMath turns into fractions of free space.
 */
namespace Olvex.Runtime.UI.Drawing;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
