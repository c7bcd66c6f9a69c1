/*
 * Checks how text is wrapped into lines and cut with an ellipsis. Most tests pass a measuring
 * function of ten units a character, so a width translates directly into a character count; the
 * label test uses the scene's own measurer instead and compares the label's height with the line
 * count.
 */
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.Tests;

public class TextLayoutTests
{
    // Ten units a character.
    private static float Measure(string s) => s.Length * 10f;

    [Fact]
    public void A_word_wider_than_the_line_is_broken_between_characters()
    {
        Assert.Equal(["one two", "three", "abcdefghij", "klmnop"],
            TextLayout.WrapLines("one two three abcdefghijklmnop", 100, Measure));
    }

    [Fact]
    public void A_label_measures_as_many_lines_as_the_text_is_broken_into()
    {
        using var ui = new UiFixture();
        var obj = ui.Scene.CreateObject("Label", ui.Root);
        var label = obj.AddComponent<Label>();
        label.Overflow = TextOverflow.Wrap;
        label.FontSize = 20;
        label.Text = "one two three abcdefghijklmnop";
        ui.Start();

        var measurer = ui.Scene.Ui.Measurer;
        // The width, font size and text match those of the label, so both sides must break the
        // text alike.
        int lines = TextLayout.WrapLines(label.Text, 110, s => measurer.MeasureWidth(s, 20, false)).Count;
        Assert.Equal(4, lines);
        Assert.Equal(lines * measurer.LineHeight(20), label.PreferredHeightFor(110));
    }

    [Fact]
    public void An_ellipsis_never_splits_a_surrogate_pair()
    {
        // A width of 45 holds four characters, the ellipsis and three more. The third would be the
        // first half of an emoji, so the cut has to fall before it.
        var cut = TextLayout.Ellipsize("ab\U0001F600\U0001F600\U0001F600", 45, Measure);
        Assert.EndsWith(TextLayout.Ellipsis, cut);
        Assert.False(char.IsHighSurrogate(cut[^2]), cut);
    }

    /// <summary>
    /// At 100, eleven characters are too many, and nine stay beside the ellipsis. In the last case
    /// eight characters would fit, but the eighth is a space and is dropped before the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("short", 100, "short")]
    [InlineData("abcdefghij", 100, "abcdefghij")]
    [InlineData("abcdefghijk", 100, "abcdefghi…")]
    [InlineData("one two three four", 100, "one two t…")]
    [InlineData("one two   three", 90, "one two…")]
    public void A_text_too_wide_is_cut_at_its_longest_start_that_fits_with_the_ellipsis(string text, float width, string expected)
    {
        Assert.Equal(expected, TextLayout.Ellipsize(text, width, Measure));
    }

    [Theory]
    [InlineData(70, 680)]
    [InlineData(300, 2000)]
    [InlineData(5000, 2570)]
    public void A_cut_past_the_first_measured_start_is_as_long_as_fits(int length, float width)
    {
        var cut = TextLayout.Ellipsize(new string('a', length), width, Measure);
        // One character's width goes to the ellipsis: 680 leaves 67 letters, 2000 leaves 199 and
        // 2570 leaves 256.
        Assert.Equal(new string('a', (int)(width / 10) - 1) + TextLayout.Ellipsis, cut);
    }

    [Fact]
    public void A_text_of_megabytes_is_cut_by_measuring_only_starts_near_the_visible_part()
    {
        // A service can send a display name of megabytes; measuring all of it every frame froze the window.
        int longest = 0;
        // Remembers the longest string it was asked to measure, which shows how much of the text
        // was looked at.
        float Counting(string s) { longest = Math.Max(longest, s.Length); return Measure(s); }

        var cut = TextLayout.Ellipsize(new string('x', 3_000_000), 400, Counting);

        Assert.Equal(new string('x', 39) + TextLayout.Ellipsis, cut);
        Assert.InRange(longest, 1, 1024);
    }
}
