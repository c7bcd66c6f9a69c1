/*
 * Checks where layout puts things by comparing ScreenRect, in window pixels with y growing
 * downwards, against rectangles worked out by hand. The tests go from plain anchors and canvas
 * scaling through the vertical, horizontal and grid groups and the content fitter to the finished
 * draw list. Starting the scene runs the first layout; after a later change a test needs Step or
 * ResolveLayout before it reads rectangles again. StaircaseLayout is a custom group that tries the
 * Measure and Arrange contract from outside the toolkit.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.Tests;

public class LayoutTests
{
    /// <summary>
    /// Anchored positions have y pointing up, window rectangles have it pointing down. SizeDelta
    /// adds to the span between the anchors, so "stretched" is 1000 - 40 = 960 by 1000 - 60 = 940
    /// units. Its centre moves 10 left and 10 down to (490, 510), which puts the corner at (10,
    /// 40), and half of that is (5, 20, 480, 470).
    /// </summary>
    public static TheoryData<string, float[], float[]> Anchors => new()
    {
        // anchorMin.xy, anchorMax.xy, pivot.xy, position.xy, size.xy  ->  window rect at scale 0.5
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 200, 225, 100, 50 } },
        { "top-left", new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 100, 50 }, new float[] { 5, 10, 50, 25 } },
        { "bottom-right", new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 100, 100 }, new float[] { 445, 445, 50, 50 } },
        { "stretched", new float[] { 0, 0, 1, 1, .5f, .5f, -10, -10, -40, -60 }, new float[] { 5, 20, 480, 470 } },
        { "stretched wide, pivot top", new float[] { 0, 1, 1, 1, .5f, 1, 0, -100, 0, 80 }, new float[] { 0, 50, 500, 40 } },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_and_pivots_place_the_rectangle(string name, float[] setup, float[] expected)
    {
        using var ui = new UiFixture(500, 500);
        var obj = ui.Scene.CreateObject(name, ui.Root);
        obj.Rect.AnchorMin = new Vector2(setup[0], setup[1]);
        obj.Rect.AnchorMax = new Vector2(setup[2], setup[3]);
        obj.Rect.Pivot = new Vector2(setup[4], setup[5]);
        obj.Rect.AnchoredPosition = new Vector2(setup[6], setup[7]);
        obj.Rect.SizeDelta = new Vector2(setup[8], setup[9]);
        ui.Start();
        // RectangleF compares exactly, so new cases should use numbers whose halves a float holds
        // without rounding.
        Assert.Equal(new RectangleF(expected[0], expected[1], expected[2], expected[3]), obj.Rect.ScreenRect);
    }

    /// <summary>
    /// At 1080 x 960 the ratios to the reference are 1 for width and 0.5 for height. Match 0 takes
    /// the width ratio and 1 the height ratio; halfway gives the square root of 1 x 0.5 = 0.7071, a
    /// geometric blend and not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void Canvas_scale_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Start();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // Whatever the scale, the root must still cover the whole window.
        Assert.Equal(new RectangleF(0, 0, width, height), ui.Root.Rect.ScreenRect);
    }

    [Fact]
    public void Vertical_group_stacks_from_the_top_and_hidden_children_take_no_space()
    {
        using var ui = new UiFixture();
        var list = ui.Box("List", 0, 0, 400, 1000);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 10;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = ui.Scene.CreateObject($"Row{i}", list);
            // The width of 0 is overruled by the group, which stretches rows to its inner width;
            // the heights of 100, 110 and 120 are kept.
            row.Rect.SizeDelta = new Vector2(0, 100 + i * 10);
            return row;
        }).ToArray();
        ui.Start();
        // Width is 400 less 10 of padding on both sides, and the first row starts below the top
        // padding of 20. The next ones follow at 20 + 100 + 10 = 130 and 130 + 110 + 10 = 250.
        Assert.Equal(new RectangleF(10, 20, 380, 100), rows[0].Rect.ScreenRect);
        Assert.Equal(new RectangleF(10, 130, 380, 110), rows[1].Rect.ScreenRect);
        Assert.Equal(250, rows[2].Rect.ScreenRect.Y);

        // Hiding the middle row frees its height and one spacing as well: 250 - 110 - 10 = 130.
        rows[1].SetActive(false);
        ui.Host.Step();
        Assert.Equal(130, rows[2].Rect.ScreenRect.Y);
    }

    [Fact]
    public void Horizontal_group_shares_extra_width_by_flexible_weights()
    {
        using var ui = new UiFixture();
        var bar = ui.Box("Bar", 0, 0, 600, 100);
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, extra width is shared by flexible weight alone, and a child
        // without a weight keeps its own size.
        group.ChildForceExpandWidth = false;
        group.Spacing = 20;
        var fixedChild = ui.Scene.CreateObject("Fixed", bar);
        fixedChild.Rect.SizeDelta = new Vector2(100, 50);
        var flexible = ui.Scene.CreateObject("Flexible", bar);
        flexible.AddComponent<LayoutElement>().FlexibleWidth = 1;
        flexible.Rect.SizeDelta = new Vector2(0, 50);
        ui.Start();
        Assert.Equal(new RectangleF(0, 0, 100, 50), fixedChild.Rect.ScreenRect);
        // The extra width is 600 - 100 - 20 = 480, all of it for the single weighted child, which
        // starts after the fixed child and the gap at 120.
        Assert.Equal(new RectangleF(120, 0, 480, 50), flexible.Rect.ScreenRect);
    }

    [Fact]
    public void Grid_fills_fixed_columns_row_by_row_and_a_fitter_sizes_it_to_its_rows()
    {
        using var ui = new UiFixture();
        var grid = ui.Box("Grid", 100, 50, 410, 10);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.ConstraintCount = 2;
        // Cell width comes from the grid instead of a set size: (410 - 10) / 2 = 200, and the
        // aspect of 0.5 makes the height 100.
        layout.FitCellWidth = true;
        layout.CellAspect = 0.5f;
        layout.Spacing = new Vector2(10, 20);
        grid.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => ui.Scene.CreateObject($"Cell{i}", grid)).ToArray();
        var hidden = ui.Scene.CreateObject("Hidden", grid);
        hidden.SetActive(false);
        // Moving the first child to the index it already has must leave the order as it was.
        grid.Children[0].SetSiblingIndex(0);
        ui.Start();
        Assert.Equal(new RectangleF(100, 50, 200, 100), cells[0].Rect.ScreenRect);
        Assert.Equal(new RectangleF(310, 50, 200, 100), cells[1].Rect.ScreenRect);
        Assert.Equal(new RectangleF(100, 170, 200, 100), cells[2].Rect.ScreenRect);
        // Cell 4 is in row 4 / 2 = 2, column 0, so its top is 50 + 2 x (100 + 20) = 290.
        Assert.Equal(new RectangleF(100, 290, 200, 100), cells[4].Rect.ScreenRect);
        // Three rows: 3 x 100 + 2 x 20, grown down from its top.
        Assert.Equal(new RectangleF(100, 50, 410, 340), grid.Rect.ScreenRect);
    }

    [Fact]
    public void A_grid_of_a_window_onto_a_longer_list_sizes_by_the_list_and_places_the_window_at_its_cells()
    {
        using var ui = new UiFixture();
        var grid = ui.Box("Grid", 100, 50, 410, 10);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.ConstraintCount = 2;
        layout.FitCellWidth = true;
        layout.CellAspect = 0.5f;
        layout.Spacing = new Vector2(10, 20);
        layout.ItemCount = 9;
        // The two children stand for items 5 and 6 of nine: the first child goes to cell 5 instead
        // of cell 0, while the height counts all nine items.
        layout.FirstItem = 5;
        grid.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 2).Select(i => ui.Scene.CreateObject($"Cell{i}", grid)).ToArray();
        ui.Start();
        // Cell 5 is row 2, column 1; cell 6 starts row 3.
        Assert.Equal(new RectangleF(310, 290, 200, 100), cells[0].Rect.ScreenRect);
        // Row 3 starts at 50 + 3 x 120 = 410.
        Assert.Equal(new RectangleF(100, 410, 200, 100), cells[1].Rect.ScreenRect);
        // Five rows for nine cells: 5 x 100 + 4 x 20.
        Assert.Equal(580, grid.Rect.ScreenRect.Height);
        // The grid answers for a width passed in, here its own 410, with the same columns and cell
        // size that the layout used.
        Assert.Equal((2, new SizeF(200, 100)), (layout.ColumnsAt(410), layout.CellAt(410)));
    }

    [Fact]
    public void A_wrapping_label_measures_its_height_by_words()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Message", 0, 0, 110, 10);
        var label = box.AddComponent<Label>();
        // Approximate metrics: 0.55 x 20 = 11 units a character, lines of 24.
        label.FontSize = 20;
        label.Overflow = TextOverflow.Wrap;
        label.Text = "alpha beta gamma delta";
        box.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        ui.Start();
        // "alpha beta" (10 chars = 110) fits; "gamma" and "delta" do not fit together.
        Assert.Equal(72, box.Rect.ScreenRect.Height, 3);
        // Preferred width is that of the text on one line, 22 x 11 = 242, even though the label
        // wraps.
        Assert.Equal(242, label.PreferredWidth, 3);
        // Without wrapping the text takes a single line of 24, and the fitter shrinks the box on
        // the next frame.
        label.Overflow = TextOverflow.Ellipsis;
        ui.Host.Step();
        Assert.Equal(24, box.Rect.ScreenRect.Height, 3);
    }

    [Fact]
    public void Draw_list_goes_back_to_front_with_scaled_fonts_and_clipping()
    {
        using var ui = new UiFixture(500, 500);
        var back = ui.Scene.CreateObject("Back");
        var backCanvas = back.AddComponent<Canvas>();
        backCanvas.ReferenceResolution = new Vector2(1000, 1000);
        // The lower sort order puts this canvas behind the fixture's own, so its black rectangle
        // must be the first command.
        backCanvas.SortOrder = -1;
        back.AddComponent<Image>().Color = Rendering.Color.Black;
        var mask = ui.Box("Mask", 0, 0, 200, 200);
        mask.AddComponent<RectMask>();
        var inside = ui.Box("Inside", 100, 100, 50, 50, mask);
        inside.AddComponent<Image>();
        // Lies wholly beyond the 200-unit mask, so it should yield no command at all: the list
        // holds one rectangle between the clips, not two.
        var outside = ui.Box("Outside", 300, 300, 50, 50, mask);
        outside.AddComponent<Image>();
        var text = ui.Box("Text", 0, 0, 100, 40, mask);
        text.AddComponent<Label>().Text = "Hi";
        ui.Scene.Load(new[] { back });
        ui.Start();
        var commands = ui.Draw().Commands;
        Assert.Equal(new[]
        {
            DrawCommandKind.Rectangle, DrawCommandKind.PushClip, DrawCommandKind.Rectangle, DrawCommandKind.Text, DrawCommandKind.PopClip,
        }, commands.Select(c => c.Kind));
        Assert.Equal(Rendering.Color.Black, commands[0].Color);
        Assert.Equal(new RectangleF(0, 0, 100, 100), commands[1].Rect);
        // The label keeps its default font size of 38 units, which the canvas scale of 0.5 turns
        // into 19 pixels.
        Assert.Equal(19f, commands[3].FontSize);
    }

    /// <summary>A group written outside the toolkit: each child one step right and down of the one before.</summary>
    private sealed class StaircaseLayout : LayoutGroup
    {
        private float step = 50;

        /// <summary>
        /// Marking the group dirty makes the next layout pass measure and place it again with the
        /// new step.
        /// </summary>
        public float Step { get => step; set { step = value; MarkDirty(); } }

        /// <summary>
        /// The size is the farthest reach of a child, not a sum: three children of 40 x 20 at step
        /// 50 need 2 x 50 + 40 = 140 by 2 x 50 + 20 = 120. No children give 0 x 0.
        /// </summary>
        protected override SizeF Measure(LayoutContext context, float width)
        {
            var children = context.RentChildren(SceneObject);
            float w = 0, h = 0;
            for (int i = 0; i < children.Count; i++)
            {
                w = Math.Max(w, i * Step + context.PreferredWidth(children[i]));
                h = Math.Max(h, i * Step + context.PreferredHeight(children[i], float.NaN));
            }
            // The list is on loan from the context and must not be used once it is returned.
            context.Return(children);
            return new SizeF(w, h);
        }

        protected override void Arrange(LayoutContext context, RectangleF rect)
        {
            var children = context.RentChildren(SceneObject);
            for (int i = 0; i < children.Count; i++)
            {
                float w = context.PreferredWidth(children[i]), h = context.PreferredHeight(children[i], w);
                // Here y points up, so rect.Bottom, which is Y + Height, is the upper edge on
                // screen. Each child's top lies i steps below it, and its own height is taken off
                // because a rectangle's Y is its lower edge.
                context.Place(children[i], new RectangleF(rect.X + i * Step, rect.Bottom - i * Step - h, w, h));
            }
            context.Return(children);
        }
    }

    [Fact]
    public void A_layout_group_of_its_own_places_children_and_is_measured_in_the_same_pass()
    {
        using var ui = new UiFixture();
        var stairs = ui.Box("Stairs", 100, 100, 10, 10);
        var layout = stairs.AddComponent<StaircaseLayout>();
        var fitter = stairs.AddComponent<ContentSizeFitter>();
        fitter.Vertical = FitMode.PreferredSize;
        fitter.Horizontal = FitMode.PreferredSize;
        var steps = Enumerable.Range(0, 3).Select(i => ui.Box($"Step{i}", 0, 0, 40, 20, stairs)).ToArray();
        ui.Start();
        Assert.Equal(new RectangleF(100, 100, 40, 20), steps[0].Rect.ScreenRect);
        Assert.Equal(new RectangleF(200, 200, 40, 20), steps[2].Rect.ScreenRect);

        // A change between frames is laid out by the next pass alone, the fitted size with it.
        layout.Step = 100;
        // With the middle child gone the last one counts as index 1. One step of 100 puts it where
        // two steps of 50 did, and the fitted size comes out as 100 + 40 by 100 + 20.
        steps[1].SetActive(false);
        // Runs the layout without a frame, so no update has a chance to help.
        ui.Scene.Ui.ResolveLayout();
        Assert.Equal(new RectangleF(200, 200, 40, 20), steps[2].Rect.ScreenRect);
        Assert.Equal(new RectangleF(100, 100, 140, 120), stairs.Rect.ScreenRect);
    }
}
