namespace Olvex.Runtime.UI;

/// <summary>
/// A component that tells layout groups how large its object would like to be. Of several on one
/// object, the highest <see cref="LayoutPriority"/> with an answer wins; on a tie, the first.
/// </summary>
public interface ILayoutElement
{
    /// <summary>A <see cref="LayoutElement"/>'s explicit sizes are 1; measured content 0.</summary>
    int LayoutPriority { get; }

    /// <summary>Preferred width in reference units, or a negative number for no answer.</summary>
    float MeasureWidth(LayoutContext context);

    /// <summary>Preferred height at <paramref name="width"/> (NaN: no width yet), or a negative number for no answer.</summary>
    float MeasureHeight(LayoutContext context, float width);
}
