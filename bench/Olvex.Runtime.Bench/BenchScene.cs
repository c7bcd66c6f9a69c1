/*
 * Builds one fixed UI scene in the constructor and then replays frames on it, so that runs measure
 * the same tree. The constructor makes a masked scrolling list and a hidden grid panel, loads them
 * and steps once. Callers then change the input, the panel or the layout state and call Frame,
 * which steps the scene and refills the one shared DrawList. The scene is never rebuilt, so
 * whatever a caller changes carries over into its next frame.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Bench;

/// <summary>
/// A canvas with a scrolling list of 250 rows; each row shows 4 elements (row, icon, title, caption)
/// and holds 20 hidden ones: 1,000 shown and 5,000 hidden elements. Beside it, a hidden panel of
/// 1,000 objects to show and hide.
/// </summary>
internal sealed class BenchScene
{
    public const int Rows = 250;
    public const int HiddenPerRow = 20;
    public const int PanelObjects = 1000;

    public BenchScene()
    {
        Scene = new Scene();
        Scene.Ui.SetWindowSize(1280, 800);
        var root = Scene.NewObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 800);

        var list = Scene.CreateObject("List", root);
        list.Rect.Stretch(0, 0, 640, 0);
        var viewport = Scene.CreateObject("Viewport", list);
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = Scene.CreateObject("Content", viewport);
        // Both anchors and the pivot sit at y = 1, so the height set by the fitter grows away from
        // that one edge. The anchors span x from 0 to 1 with a zero SizeDelta, which keeps the
        // width equal to the viewport's.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>().Spacing = 8;
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        Scroll = list.AddComponent<ScrollRect>();
        Scroll.Viewport = viewport;
        Scroll.Content = content;
        for (int i = 0; i < Rows; i++) AddRow(content, i);

        Panel = Scene.CreateObject("Panel", root);
        Panel.Rect.Stretch(660, 20, 20, 20);
        var grid = Panel.AddComponent<GridLayoutGroup>();
        grid.ConstraintCount = 10;
        grid.CellSize = new Vector2(50, 20);
        // The panel itself is the thousandth object, hence one cell fewer: 999 cells + 1 panel.
        for (int i = 0; i < PanelObjects - 1; i++) Scene.CreateObject($"Cell {i}", Panel).AddComponent<Image>();
        Panel.SetActive(false);

        Scene.Load(new[] { root });
        // Takes the cost of the first step here, before a caller starts to measure.
        Scene.Step(1f / 60);
        DrawList = new UI.Drawing.DrawList();
    }

    public Scene Scene { get; }
    public ScrollRect Scroll { get; }
    public SceneObject Panel { get; }
    public UI.Drawing.DrawList DrawList { get; }

    public int ShownElements => Scene.AllObjects().Count(o => o.ActiveInHierarchy && o.GetComponent<Graphic>() is not null);
    /// <summary>
    /// Counts the panel's subtree too while it is hidden: 250 × 20 tags + 1,000 panel objects =
    /// 6,000.
    /// </summary>
    public int HiddenElements => Scene.AllObjects().Count(o => !o.ActiveInHierarchy);

    /// <summary>One frame as the window runs it: input, per-frame steps, then the draw list.</summary>
    public void Frame()
    {
        Scene.Step(1f / 60);
        Scene.Input.NextFrame();
        Scene.Ui.BuildDrawList(DrawList);
    }

    private void AddRow(SceneObject content, int i)
    {
        var row = Scene.CreateObject($"Row {i}", content);
        // 250 rows of 96 with 249 gaps of 8 come to 25,992 units against a canvas 800 high, so the
        // list has far to scroll.
        row.Rect.SizeDelta = new Vector2(0, 96);
        row.AddComponent<Image>().CornerRadius = 12;
        row.AddComponent<Button>();
        var icon = Scene.CreateObject("Icon", row);
        icon.Rect.Anchor = new Vector2(0, 0.5f);
        icon.Rect.AnchoredPosition = new Vector2(48, 0);
        icon.Rect.SizeDelta = new Vector2(64, 64);
        icon.AddComponent<Image>();
        var title = Scene.CreateObject("Title", row);
        title.Rect.Stretch(96, 40, 16, 8);
        title.AddComponent<Label>().Text = $"Project number {i}";
        var caption = Scene.CreateObject("Caption", row);
        caption.Rect.Stretch(96, 8, 16, 56);
        caption.AddComponent<Label>().Text = "12 March 2026";
        for (int h = 0; h < HiddenPerRow; h++)
        {
            var hidden = Scene.CreateObject($"Tag {h}", row);
            hidden.AddComponent<Image>();
            hidden.SetActive(false);
        }
    }
}
