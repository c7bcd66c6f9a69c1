using System.Drawing;
using System.Numerics;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// Places its shown children in cells, a fixed number of columns per row, from the top left. A
/// grid whose children are a window onto a longer list sets <see cref="ItemCount"/> (the list's
/// length: it sizes the grid) and <see cref="FirstItem"/> (the cell of the first shown child).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Padding padding;
    private TextAlign childAlignment = TextAlign.TopLeft;
    private int constraintCount = 1;
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private bool fitCellWidth;
    private float cellAspect;
    private float cellExtraHeight;
    private float minCellWidth;
    private int? itemCount;
    private int firstItem;

    public Padding Padding { get => padding; set { padding = value; MarkDirty(); } }
    public TextAlign ChildAlignment { get => childAlignment; set { childAlignment = value; MarkDirty(); } }

    /// <summary>Columns per row, unless <see cref="MinCellWidth"/> picks them.</summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); MarkDirty(); } }
    public Vector2 CellSize { get => cellSize; set { cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; MarkDirty(); } }

    /// <summary>Cells stretch so that a row fills the width.</summary>
    public bool FitCellWidth { get => fitCellWidth; set { fitCellWidth = value; MarkDirty(); } }

    /// <summary>With <see cref="FitCellWidth"/>: cell height = width x this (+ <see cref="CellExtraHeight"/>); 0 keeps CellSize.Y.</summary>
    public float CellAspect { get => cellAspect; set { cellAspect = value; MarkDirty(); } }

    /// <summary>With <see cref="CellAspect"/>: a fixed height added to every cell (a text block under a picture).</summary>
    public float CellExtraHeight { get => cellExtraHeight; set { cellExtraHeight = value; MarkDirty(); } }

    /// <summary>When above 0: as many columns as fit cells at least this wide (at least one), in place of <see cref="ConstraintCount"/>.</summary>
    public float MinCellWidth { get => minCellWidth; set { minCellWidth = Math.Max(0, value); MarkDirty(); } }

    /// <summary>How many cells the grid has room for; null: one per shown child.</summary>
    public int? ItemCount { get => itemCount; set { itemCount = value is { } n ? Math.Max(0, n) : null; MarkDirty(); } }

    /// <summary>The cell the first shown child goes to; the others follow it.</summary>
    public int FirstItem { get => firstItem; set { firstItem = Math.Max(0, value); MarkDirty(); } }

    /// <summary>The columns a grid <paramref name="width"/> wide (padding included) has.</summary>
    public int ColumnsAt(float width) => Columns(width - Padding.Horizontal);

    /// <summary>The size of one cell in a grid <paramref name="width"/> wide (padding included).</summary>
    public SizeF CellAt(float width)
    {
        float inner = width - Padding.Horizontal;
        return Cell(inner, Columns(inner));
    }

    protected override SizeF Measure(LayoutContext context, float width)
    {
        int n = itemCount ?? ShownChildren(context);
        float inner = float.IsNaN(width) ? float.NaN : width - Padding.Horizontal;
        int columns = Columns(inner);
        var cell = Cell(inner, columns);
        int rows = (n + columns - 1) / columns;
        float w = columns * cell.Width + (columns - 1) * spacing.X;
        float h = rows == 0 ? 0 : rows * cell.Height + (rows - 1) * spacing.Y;
        return new SizeF(w + Padding.Horizontal, h + Padding.Vertical);
    }

    protected override void Arrange(LayoutContext context, RectangleF rect)
    {
        var children = context.RentChildren(SceneObject);
        var inner = new RectangleF(rect.X + Padding.Left, rect.Y + Padding.Bottom,
            Math.Max(0, rect.Width - Padding.Horizontal), Math.Max(0, rect.Height - Padding.Vertical));
        int perRow = Columns(inner.Width);
        var cell = Cell(inner.Width, perRow);
        int columns = Math.Min(perRow, Math.Max(1, itemCount ?? children.Count));
        float blockWidth = columns * cell.Width + (columns - 1) * spacing.X;
        float left = inner.X + Math.Max(0, inner.Width - blockWidth) * AlignmentMath.Horizontal(ChildAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            int cellIndex = (itemCount is null ? 0 : firstItem) + i;
            int row = cellIndex / perRow, column = cellIndex % perRow;
            float x = left + column * (cell.Width + spacing.X);
            float top = inner.Bottom - row * (cell.Height + spacing.Y);
            context.Place(children[i], new RectangleF(x, top - cell.Height, cell.Width, cell.Height));
        }
        context.Return(children);
    }

    private int ShownChildren(LayoutContext context)
    {
        var children = context.RentChildren(SceneObject);
        int n = children.Count;
        context.Return(children);
        return n;
    }

    /// <summary>How many cells of at least <paramref name="minCell"/> fit in <paramref name="inner"/> with <paramref name="gap"/> between them.</summary>
    public static int ColumnsFor(float inner, float minCell, float gap) =>
        Math.Max(1, (int)MathF.Floor((inner + gap) / (minCell + gap)));

    private int Columns(float innerWidth) =>
        minCellWidth > 0 && innerWidth > 0 ? ColumnsFor(innerWidth, minCellWidth, spacing.X) : constraintCount;

    private SizeF Cell(float innerWidth, int columns)
    {
        if (!fitCellWidth || float.IsNaN(innerWidth)) return new SizeF(cellSize.X, cellSize.Y);
        float w = Math.Max(0, (innerWidth - spacing.X * (columns - 1)) / columns);
        return new SizeF(w, cellAspect > 0 ? w * cellAspect + cellExtraHeight : cellSize.Y);
    }
}
