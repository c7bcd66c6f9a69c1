using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The phone look of the selection screen on a landscape canvas: the panels in a centred column
/// of at most <see cref="MaxColumnWidth"/> units with the header's content lined up over it, and a
/// lower header. A portrait canvas keeps the full-width phone arrangement. On the desktop the
/// project list is a readable centred column and the view grid fills the window's width.
/// </summary>
public sealed class SelectionArrangement : ICanvasArrangement
{
    public const float MaxColumnWidth = 1440;
    public const float PortraitHeaderHeight = 168;
    public const float LandscapeHeaderHeight = 136;
    /// <summary>The desktop's project list: about 480 px at scale 1.</summary>
    public const float DesktopListWidth = 1200;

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
        if (theme.IsDesktop)
        {
            ArrangeDesktop(canvasSize);
            return;
        }
        bool landscape = canvasSize.X > canvasSize.Y;
        float headerHeight = landscape ? LandscapeHeaderHeight : PortraitHeaderHeight;
        float column = landscape ? MathF.Min(canvasSize.X - 2 * theme.Space4, MaxColumnWidth) : canvasSize.X;
        float side = MathF.Max(0, (canvasSize.X - column) / 2);

        header.Rect.SizeDelta = new Vector2(header.Rect.SizeDelta.X, headerHeight);
        headerRow.Padding = new Padding(side + theme.Space3, side + theme.Space3, 0, 0);
        foreach (var panel in panels) panel.Rect.Stretch(side, 0, side, headerHeight);
    }

    private void ArrangeDesktop(Vector2 canvasSize)
    {
        float headerHeight = LandscapeHeaderHeight;
        float column = MathF.Min(canvasSize.X - 2 * theme.Space4, DesktopListWidth);
        float side = MathF.Max(0, (canvasSize.X - column) / 2);
        header.Rect.SizeDelta = new Vector2(header.Rect.SizeDelta.X, headerHeight);
        headerRow.Padding = new Padding(theme.Space4, theme.Space4, 0, 0);
        // The first panel is the project list, the second the view grid.
        panels[0].Rect.Stretch(side, 0, side, headerHeight);
        for (int i = 1; i < panels.Length; i++) panels[i].Rect.Stretch(0, 0, 0, headerHeight);
    }
}
