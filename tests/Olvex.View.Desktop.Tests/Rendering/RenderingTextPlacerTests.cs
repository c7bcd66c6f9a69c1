/*
 * Checks how TextPlacer cuts, wraps and aligns text, using a measurer whose widths can be worked
 * out by hand. Each test lays a text in a box at size 20 and compares the lines' text or position,
 * so the expected values follow from 11 px a character and 24 px a line.
 */
using System.Drawing;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

/// <summary>Line breaking with fixed-advance metrics: 10 px a character at size 10/0.55... kept simple below.</summary>
public sealed class RenderingTextPlacerTests
{
    // ApproximateTextMeasurer: each character is 0.55 of the size wide; at size 20 that is 11 px, lines 24 px.
    private readonly TextPlacer layout = new(new ApproximateTextMeasurer());

    /// <summary>
    /// At 110 px ten characters fit, the ellipsis being one of them. At 10 px not even the ellipsis
    /// fits, yet it is still returned.
    /// </summary>
    [Theory]
    [InlineData("Short", 200, "Short")]
    [InlineData("A project name far too long", 110, "A project…")]
    [InlineData("Abcdefghij", 10, "…")]
    public void Ellipsis_cuts_one_line_to_fit(string text, float width, string expected)
    {
        var lines = layout.Lay(text, new RectangleF(0, 0, width, 24), 20, false, TextAlign.Left, TextOverflow.Ellipsis);
        Assert.Equal(expected, Assert.Single(lines).Text);
    }

    [Fact]
    public void Wrap_breaks_at_spaces_and_splits_a_word_wider_than_the_box()
    {
        // Ten characters fit a line: "one two" takes seven and " three" would make thirteen. The
        // last word has sixteen letters, so it splits into ten and six.
        var lines = layout.Lay("one two three abcdefghijklmnop", new RectangleF(0, 0, 110, 500), 20, false, TextAlign.TopLeft, TextOverflow.Wrap);
        Assert.Equal(["one two", "three", "abcdefghij", "klmnop"], lines.Select(l => l.Text));
        Assert.Equal([0f, 24f, 48f, 72f], lines.Select(l => l.Y));
    }

    [Fact]
    public void Wrapped_lines_beyond_the_box_are_dropped_and_the_last_shown_ends_in_an_ellipsis()
    {
        // Five characters by two lines fit, so each word takes a line and the last two are
        // dropped.
        var lines = layout.Lay("aaaa bbbb cccc dddd", new RectangleF(0, 0, 55, 48), 20, false, TextAlign.TopLeft, TextOverflow.Wrap);
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("…", lines[^1].Text);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.Center, 39, 38)]    // (100 - 22) / 2, (100 - 24) / 2
    [InlineData(TextAlign.BottomRight, 78, 76)]
    public void Alignment_places_the_block_in_the_box(TextAlign align, float x, float y)
    {
        var line = Assert.Single(layout.Lay("ab", new RectangleF(0, 0, 100, 100), 20, false, align, TextOverflow.Ellipsis));
        Assert.Equal((x, y), (line.X, line.Y));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        var text = "ab\U0001F600\U0001F600\U0001F600";
        var line = Assert.Single(layout.Lay(text, new RectangleF(0, 0, 60, 24), 20, false, TextAlign.Left, TextOverflow.Ellipsis));
        // The character before the ellipsis must not be the first half of a pair whose second half
        // was cut off.
        Assert.False(char.IsHighSurrogate(line.Text[^2]), line.Text);
    }
}
