/*
 * Checks scrolling of a list: clipping, drag against click, coasting, springing back, the wheel,
 * and keeping the place when rows are added. Setup builds the list with a given number of rows and
 * runs one frame, so content height and scroll range are known before a test acts. The tests then
 * move the pointer or wheel through the fixture and read Offset. Offset.Y is 0 at the top and
 * grows downwards to the content height less the 400 of the viewport, so ten rows give a range of
 * 600.
 */
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

public class ScrollRectTests
{
    private const float RowHeight = 100;

    /// <summary>A 400-high viewport at (100, 100) over rows of 100 with no spacing.</summary>
    private static (UiFixture Ui, ScrollRect Scroll, SceneObject Content, List<string> Clicks) Setup(int rows)
    {
        var ui = new UiFixture();
        var view = ui.Box("List", 100, 100, 400, 400);
        var viewport = ui.Scene.CreateObject("Viewport", view);
        viewport.Rect.Stretch();
        var content = ui.Scene.CreateObject("Content", viewport);
        // Both anchors lie on the viewport's top edge and span its width, and the pivot is at the
        // top as well. The content therefore keeps its top in place and grows downwards when the
        // fitter changes its height.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var clicks = new List<string>();
        for (int i = 0; i < rows; i++) AddRow(ui, content, clicks, i);
        // The rows must exist before this call, because its one frame does the layout the tests
        // rely on.
        ui.Start();
        return (ui, scroll, content, clicks);
    }

    private static void AddRow(UiFixture ui, SceneObject content, List<string> clicks, int i)
    {
        var row = ui.Scene.CreateObject($"Row{i}", content);
        row.Rect.SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent<Image>();
        row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add($"Row{i}"));
    }

    [Fact]
    public void The_viewport_clips_rows_out_of_view()
    {
        var (ui, _, content, _) = Setup(10);
        using var _ui = ui;
        Assert.Equal(1000, content.Rect.Resolved.Height);
        // Row4 spans y 500 to 600 and would be under this point, but the viewport ends at 500.
        // Row3, from 400 to 500, is still hit at 450.
        Assert.Null(ui.Scene.Ui.HitTest(new Vector2(300, 550)));
        Assert.Equal(content.Children[3], ui.Scene.Ui.HitTest(new Vector2(300, 450)));
        // Rows are the 400-wide rectangles, and 400 units of view hold four of the ten, so rows
        // out of view must not reach the draw list.
        Assert.Equal(4, ui.Draw().Commands.Count(c => c.Kind == Olvex.Runtime.UI.Drawing.DrawCommandKind.Rectangle && c.Rect.Width == 400));
    }

    [Fact]
    public void A_drag_past_the_threshold_scrolls_and_cancels_the_click_a_small_one_still_clicks()
    {
        var (ui, scroll, _, clicks) = Setup(10);
        using var _ui = ui;
        // The pointer is on Row2, which spans 300 to 400. Moving by 5 stays under the threshold:
        // the row is clicked and nothing scrolls.
        ui.Host.Drag(new Vector2(300, 350), new Vector2(300, 345), 0.1f);
        Assert.Equal(new[] { "Row2" }, clicks);
        Assert.Equal(0, scroll.Offset.Y);

        // Moving up by 200 scrolls, and the click list must still hold only the entry from the
        // small drag.
        ui.Host.Drag(new Vector2(300, 350), new Vector2(300, 150), 0.2f);
        Assert.Equal(new[] { "Row2" }, clicks);
        // 200 followed the pointer; the release frame already coasts a little further.
        Assert.InRange(scroll.Offset.Y, 200, 240);
    }

    [Fact]
    public void After_a_fling_the_content_coasts_slows_down_and_stops_inside_the_range()
    {
        // Thirty rows give 3000 of content and so a range of 2600, room enough for the fling to
        // die out before the end.
        var (ui, scroll, _, _) = Setup(30);
        using var _ui = ui;
        ui.Host.Drag(new Vector2(300, 450), new Vector2(300, 250), 0.1f);
        float released = scroll.Offset.Y;
        ui.Host.Advance(0.1f);
        float early = scroll.Offset.Y;
        Assert.True(early > released, "keeps moving after release");
        var positions = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            ui.Host.Step();
            positions.Add(scroll.Offset.Y);
        }
        // Each position is compared with the next one, so a single step backwards fails the test.
        // The velocity must end at exactly 0, not just close to it.
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First), "never moves back");
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(scroll.Offset.Y, early, 2600);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_and_springs_back_without_overshoot()
    {
        var (ui, scroll, _, _) = Setup(10);
        using var _ui = ui;
        var input = ui.Scene.Input;
        // The input is set by hand because the offset has to be read while the pointer is still
        // held, before the release starts the spring.
        input.PointerPosition = new Vector2(300, 200);
        input.PointerPressed = input.PointerHeld = true;
        ui.Host.Step();
        input.PointerPosition = new Vector2(300, 400);
        ui.Host.Step();
        // Past the end the content follows at half the pointer's travel.
        Assert.Equal(-100, scroll.Offset.Y, 1);
        input.PointerHeld = false;
        input.PointerReleased = true;
        ui.Host.Step();
        var positions = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            ui.Host.Step();
            positions.Add(scroll.Offset.Y);
        }
        // Starting from about -100, no position may go above 0, which would be an overshoot, and
        // none may fall back. The last must be exactly 0.
        Assert.True(positions.All(p => p <= 0));
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0, positions[^1]);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_its_range()
    {
        var (ui, scroll, _, _) = Setup(10);
        using var _ui = ui;
        ui.Scene.Input.PointerPosition = new Vector2(300, 300);
        // Two notches down move 240, so one notch is 120. Ten more would lead to 1440, and the
        // offset stops at the range's end of 600, where NormalizedPosition is 0.
        ui.Scene.Input.Wheel = -2;
        ui.Host.Step();
        Assert.Equal(240, scroll.Offset.Y);
        ui.Scene.Input.Wheel = -10;
        ui.Host.Step();
        Assert.Equal(600, scroll.Offset.Y);
        Assert.Equal(0, scroll.NormalizedPosition);
        // The view spans x from 100 to 500, so at 800 the wheel is not over it and the offset
        // stays.
        ui.Scene.Input.PointerPosition = new Vector2(800, 300);
        ui.Scene.Input.Wheel = 3;
        ui.Host.Step();
        Assert.Equal(600, scroll.Offset.Y);
    }

    [Fact]
    public void Content_that_grows_or_changes_keeps_what_is_in_view_in_place()
    {
        var (ui, scroll, content, clicks) = Setup(10);
        using var _ui = ui;
        ui.Scene.Input.PointerPosition = new Vector2(300, 300);
        // Two and a half notches scroll by 300, which puts Row4 at 100 + 400 - 300 = 200 on the
        // screen. Ten more rows raise the range from 600 to 1600, and neither the row nor the
        // offset may move.
        ui.Scene.Input.Wheel = -2.5f;
        ui.Host.Step();
        var row4 = content.Children[4];
        float before = row4.Rect.ScreenRect.Y;
        for (int i = 10; i < 20; i++) AddRow(ui, content, clicks, i);
        ui.Host.Step();
        Assert.Equal(before, row4.Rect.ScreenRect.Y);
        Assert.Equal(300, scroll.Offset.Y);
    }

    [Fact]
    public void Normalized_position_set_before_layout_applies_once_the_content_is_measured()
    {
        var (ui, scroll, content, clicks) = Setup(10);
        using var _ui = ui;
        for (int i = 10; i < 14; i++) AddRow(ui, content, clicks, i);
        // The content was last measured with ten rows. Applied to that height the position would
        // give 600; applied after the next layout, with 1400 of content, it gives 1000 and the
        // last row ends at the viewport's bottom, 500.
        scroll.NormalizedPosition = 0;
        ui.Host.Step();
        Assert.Equal(1000, scroll.Offset.Y);
        Assert.Equal(500, content.Children[^1].Rect.ScreenRect.Bottom);
    }
}
