using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The phone look of the selection screen on a landscape canvas: the panels in a centred column
/// of at most <see cref="MaxColumnWidth"/> units with the header's content lined up over it, and a
/// lower header. A portrait canvas keeps the full-width phone arrangement.
/// </summary>
public sealed class SelectionArrangement : ICanvasArrangement
{
    public const float MaxColumnWidth = 1440;
    public const float PortraitHeaderHeight = 168;
    public const float LandscapeHeaderHeight = 136;

    private readonly Theme theme;
    private readonly SceneObject header;
    private readonly HorizontalLayoutGroup headerRow;
    private readonly SceneObject[] panels;

    public SelectionArrangement(Theme theme, SceneObject header, HorizontalLayoutGroup headerRow, params SceneObject[] panels)
    {
        this.theme = theme;
        this.header = header;
        this.headerRow = headerRow;
        this.panels = panels;
    }

    public void Arrange(Vector2 canvasSize)
    {
        bool landscape = canvasSize.X > canvasSize.Y;
        float headerHeight = landscape ? LandscapeHeaderHeight : PortraitHeaderHeight;
        float column = landscape ? MathF.Min(canvasSize.X - 2 * theme.Space4, MaxColumnWidth) : canvasSize.X;
        float side = MathF.Max(0, (canvasSize.X - column) / 2);

        header.Rect.SizeDelta = new Vector2(header.Rect.SizeDelta.X, headerHeight);
        headerRow.Padding = new Padding(side + theme.Space3, side + theme.Space3, 0, 0);
        foreach (var panel in panels) panel.Rect.Stretch(side, 0, side, headerHeight);
    }
}
