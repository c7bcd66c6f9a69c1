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

    internal override SizeF Preferred(LayoutResolver layout, float width)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        int n = children.Count;
        layout.ReturnList(children);
        var cell = Cell(float.IsNaN(width) ? float.NaN : width - Padding.Horizontal);
        int rows = (n + constraintCount - 1) / constraintCount;
        float w = constraintCount * cell.Width + (constraintCount - 1) * spacing.X;
        float h = rows == 0 ? 0 : rows * cell.Height + (rows - 1) * spacing.Y;
        return new SizeF(w + Padding.Horizontal, h + Padding.Vertical);
    }

    internal override void Arrange(LayoutResolver layout, RectangleF rect)
    {
        var children = layout.RentList();
        CollectLaidOut(children);
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Bottom,
            Math.Max(0, rect.Width - Padding.Horizontal), Math.Max(0, rect.Height - Padding.Vertical));
        var cell = Cell(inner.Width);
        int columns = Math.Min(constraintCount, Math.Max(1, children.Count));
        float blockWidth = columns * cell.Width + (columns - 1) * spacing.X;
        float left = inner.X + Math.Max(0, inner.Width - blockWidth) * AlignmentMath.Horizontal(ChildAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / constraintCount, column = i % constraintCount;
            float x = left + column * (cell.Width + spacing.X);
            float top = inner.Bottom - row * (cell.Height + spacing.Y);
            layout.Place(children[i], new RectangleF(x, top - cell.Height, cell.Width, cell.Height));
        }
        layout.ReturnList(children);
    }

    private SizeF Cell(float innerWidth)
    {
        if (!fitCellWidth || float.IsNaN(innerWidth)) return new SizeF(cellSize.X, cellSize.Y);
        float w = Math.Max(0, (innerWidth - spacing.X * (constraintCount - 1)) / constraintCount);
        return new SizeF(w, cellAspect > 0 ? w * cellAspect : cellSize.Y);
    }
}
