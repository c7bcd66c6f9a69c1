using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Gives a card grid as many columns as fit cells of at least <see cref="minCellWidth"/>, and the
/// cell shape that keeps the thumbnail 2:1 above a text block of <see cref="textBlockHeight"/>.
/// </summary>
public sealed class GridColumnFit : Component
{
    public GridLayoutGroup? grid;
    public float minCellWidth = 560;
    public float textBlockHeight;

    protected override void LateUpdate()
    {
        if (grid is null) return;
        float inner = grid.SceneObject.Rect.Size.X - grid.Padding.Horizontal;
        if (inner <= 0) return;
        int columns = ColumnsFor(inner, minCellWidth, grid.Spacing.X);
        if (grid.ConstraintCount != columns) grid.ConstraintCount = columns;
        float cell = (inner - (columns - 1) * grid.Spacing.X) / columns;
        float aspect = (cell / 2 + textBlockHeight) / cell;
        if (MathF.Abs(grid.CellAspect - aspect) > 0.0005f) grid.CellAspect = aspect;
    }

    /// <summary>How many cells of at least <paramref name="minCell"/> fit in <paramref name="inner"/> with <paramref name="spacing"/> between them.</summary>
    public static int ColumnsFor(float inner, float minCell, float spacing) =>
        Math.Max(1, (int)MathF.Floor((inner + spacing) / (minCell + spacing)));
}
