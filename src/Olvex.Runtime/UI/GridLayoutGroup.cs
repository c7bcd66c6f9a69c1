using System.Drawing;
using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>Places its shown children in cells, a fixed number of columns per row, from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int constraintCount = 1;
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private bool fitCellWidth;
    private float cellAspect;

    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); MarkDirty(); } }
    public Vector2 CellSize { get => cellSize; set { cellSize = value; MarkDirty(); } }
    public new Vector2 Spacing { get => spacing; set { spacing = value; MarkDirty(); } }

    /// <summary>Cells stretch so that a row fills the width.</summary>
    public bool FitCellWidth { get => fitCellWidth; set { fitCellWidth = value; MarkDirty(); } }

    /// <summary>With <see cref="FitCellWidth"/>: cell height = width x this; 0 keeps CellSize.Y.</summary>
    public float CellAspect { get => cellAspect; set { cellAspect = value; MarkDirty(); } }

    internal override SizeF Preferred(LayoutResolver layout, float width) => SizeF.Empty;

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
    }
}
