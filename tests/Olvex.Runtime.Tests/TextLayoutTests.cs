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
        int lines = TextLayout.WrapLines(label.Text, 110, s => measurer.MeasureWidth(s, 20, false)).Count;
        Assert.Equal(4, lines);
        Assert.Equal(lines * measurer.LineHeight(20), label.PreferredHeightFor(110));
    }

    [Fact]
    public void An_ellipsis_never_splits_a_surrogate_pair()
    {
        var cut = TextLayout.Ellipsize("ab\U0001F600\U0001F600\U0001F600", 45, Measure);
        Assert.EndsWith(TextLayout.Ellipsis, cut);
        Assert.False(char.IsHighSurrogate(cut[^2]), cut);
    }
}
