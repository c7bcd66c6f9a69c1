/*
 * Checks how a row of tag chips divides its width, measured as screen rectangles on a headless
 * host. Row builds a small scene with one canvas, a row and its chips; the test resolves the
 * layout once and compares chips with the preferred width of their labels. The same tags run in a
 * wide row, where each chip keeps its whole text, and in a narrow one, where the long tag gives up
 * width.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Headless;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Layout;
using Olvex.View.Models;

namespace Olvex.View.Tests.Layout;

public class TagRowLayoutTests
{
    private const float Padding = 48;

    /// <summary>
    /// Canvas and host are both 1000 wide and matched by width, so one layout unit is one screen
    /// pixel. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Row) Row(float width, string[] tags, string? overflow)
    {
        var scene = new Scene();
        var theme = Theme.Phone();
        EntryTemplates.Register(scene, theme);
        var canvas = scene.NewObject("Canvas");
        var c = canvas.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1000, 1000);
        c.MatchWidthOrHeight = 0;
        var row = scene.CreateObject("Tags", canvas);
        row.Rect.Anchor = new Vector2(0, 1);
        row.Rect.Pivot = new Vector2(0, 1);
        row.Rect.SizeDelta = new Vector2(width, 54);
        row.AddComponent(new TagRowLayout { maxTextWidth = 100, overflowChipWidth = 200, chipPadding = Padding, spacing = 8 });
        scene.Load(new[] { canvas });
        foreach (var tag in tags) Chip(scene, row, tag);
        // Added last, so the overflow chip is the rightmost child; only the IgnoreSearch component
        // sets it apart from a tag chip.
        if (overflow is not null) Chip(scene, row, overflow).AddComponent<IgnoreSearch>();
        return (new HeadlessHost(scene, 1000, 1000), row);
    }

    private static SceneObject Chip(Scene scene, SceneObject row, string text)
    {
        var chip = scene.Instantiate(ViewEntry.TagTemplate, row);
        chip.GetComponentInChildren<Label>()!.Text = text;
        return chip;
    }

    private static float TextWidth(SceneObject chip) => chip.GetComponentInChildren<Label>()!.PreferredWidth;

    [Theory]
    [InlineData(1000f, false)]
    [InlineData(520f, true)]
    public void Chips_show_whole_while_they_fit_and_else_share_what_the_overflow_chip_leaves(float width, bool shared)
    {
        var (host, row) = Row(width, new[] { "harbour", "north quay", "a rather long tag name" }, "+ 2 more");
        using var _ = host;
        // One layout pass, no frame: the chips are sized for this row at once.
        host.Scene.Ui.ResolveLayout();

        var rowRect = row.Rect.ScreenRect;
        var chips = row.Children.ToArray();
        // Carries the right edge of the previous chip, starting at the row's left edge; 0.01
        // absorbs float rounding.
        float right = rowRect.Left;
        foreach (var chip in chips)
        {
            var rect = chip.Rect.ScreenRect;
            Assert.True(rect.Left >= right - 0.01f, $"{chip.Name} {rect} overlaps the chip before it");
            Assert.Equal(rowRect.Height, rect.Height, 2);
            right = rect.Right;
        }
        Assert.True(right <= rowRect.Right + 0.01f, $"the chips end at {right}, past the row {rowRect}");
        var overflow = chips[^1];
        // The overflow chip keeps its full text in both cases, even when the long tag is cut.
        Assert.Equal(TextWidth(overflow) + Padding, overflow.Rect.ScreenRect.Width, 2);
        var label = chips[2].Find("Label")!.Rect.ScreenRect;
        Assert.Equal(chips[2].Rect.ScreenRect.Width - Padding, label.Width, 2);
        // At 520, three gaps of 8 leave 496 for the four chips, and the two short tags must come
        // out equally wide.
        if (shared)
        {
            Assert.True(chips[2].Rect.ScreenRect.Width < TextWidth(chips[2]) + Padding, "the long tag kept its whole width");
            Assert.Equal(chips[0].Rect.ScreenRect.Width, chips[1].Rect.ScreenRect.Width, 2);
        }
        else
        {
            foreach (var chip in chips) Assert.Equal(TextWidth(chip) + Padding, chip.Rect.ScreenRect.Width, 2);
        }
    }
}
