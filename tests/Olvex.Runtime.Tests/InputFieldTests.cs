/*
 * Drives text fields the way a user would: a test builds a UiFixture, adds fields, starts the
 * scene, then sends clicks, keys and typed text and checks text, caret, focus, events or the draw
 * list. Run holds the small script language that several tests share, and it focuses the field by
 * a click before its first step. Limits, content types and listeners are set up before the scene
 * starts. The fixture owns the scene and the clipboard, and is disposed when its test ends.
 */
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

public class InputFieldTests
{
    /// <summary>Runs a script of edits on a focused field: "text" types, "Left", "Shift+Left", "Ctrl+A", "Paste:x".</summary>
    private static void Run(UiFixture ui, InputField field, string[] script)
    {
        // Keys and typed text go to the focused field, so without this click the script would edit
        // nothing.
        ui.Host.Click(field.SceneObject.Path);
        foreach (var step in script)
        {
            if (step.StartsWith("Paste:", StringComparison.Ordinal))
            {
                // The range drops the six characters of the prefix, so "Paste:xyz" puts "xyz" on
                // the clipboard, replacing what was there, and Ctrl+V then takes the field's
                // normal paste path.
                ui.Clipboard.Text = step["Paste:".Length..];
                ui.Key(Key.V, Key.LeftControl);
            }
            else if (step.StartsWith("Shift+", StringComparison.Ordinal))
            {
                // Enum.Parse throws on a name that is not a Key, so a misspelt key after a
                // modifier fails the test instead of being typed as text.
                ui.Key(Enum.Parse<Key>(step[6..]), Key.LeftShift);
            }
            else if (step.StartsWith("Ctrl+", StringComparison.Ordinal))
            {
                ui.Key(Enum.Parse<Key>(step[5..]), Key.LeftControl);
            }
            else if (Enum.TryParse<Key>(step, out var key) && step.Length > 1)
            {
                // The length check keeps single characters as text: "x" is typed even if a key
                // bears that name. Names match by case, so "Left" is a key while "hello" falls
                // through to typing.
                ui.Key(key);
            }
            else
            {
                ui.TypeText(step);
            }
        }
    }

    /// <summary>
    /// In the second case "hello" and two Lefts put the caret at 3, and Backspace takes the "l"
    /// before it, giving "helo" with the caret at 2. The paste case drops the newline and the tab.
    /// In the last case Right collapses the selection to its end at 5 without moving further, so
    /// Backspace removes the "o".
    /// </summary>
    [Theory]
    [InlineData(new[] { "hello" }, "hello", 5)]
    [InlineData(new[] { "hello", "Left", "Left", "Backspace" }, "helo", 2)]
    [InlineData(new[] { "hello", "Home", "Delete", "End", "!" }, "ello!", 5)]
    [InlineData(new[] { "hello", "Shift+Left", "Shift+Left", "p!" }, "help!", 5)]
    [InlineData(new[] { "hello", "Ctrl+A", "x" }, "x", 1)]
    [InlineData(new[] { "ab", "Left", "Paste:1\n2\t3" }, "a123b", 4)]
    [InlineData(new[] { "hello", "Shift+Home", "Ctrl+X", "Ctrl+V", "Ctrl+V" }, "hellohello", 10)]
    [InlineData(new[] { "hello", "Shift+Left", "Shift+Left", "Right", "Backspace" }, "hell", 4)]
    public void Keys_edit_the_text_and_move_the_caret(string[] script, string expected, int caret)
    {
        using var ui = new UiFixture();
        var field = ui.Field("Field", 0, 0);
        ui.Start();
        Run(ui, field, script);
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // Equal caret and anchor mean that no selection is left over once the script ends.
        Assert.Equal(field.CaretPosition, field.SelectionAnchor);
    }

    [Fact]
    public void Character_limit_caps_typing_and_pasting()
    {
        using var ui = new UiFixture();
        var field = ui.Field("Field", 0, 0);
        field.CharacterLimit = 4;
        ui.Start();
        // "abc" leaves room for one character, so "def" adds just its "d" and the paste adds
        // nothing.
        Run(ui, field, new[] { "abc", "def", "Paste:xyz" });
        Assert.Equal("abcd", field.Text);
        // Assigning from code is cut to the limit as well, not just typing and pasting.
        field.Text = "123456";
        Assert.Equal("1234", field.Text);
    }

    [Fact]
    public void Events_fire_once_per_change_on_enter_and_on_focus_loss()
    {
        using var ui = new UiFixture();
        var field = ui.Field("Field", 0, 0);
        var events = new List<string>();
        field.OnValueChanged.AddListener(t => events.Add($"changed {t}"));
        field.OnEndEdit.AddListener(t => events.Add($"end {t}"));
        field.OnSubmit.AddListener(t => events.Add($"submit {t}"));
        ui.Start();

        field.Text = "a";
        // Assigning an equal text raises no event, so "changed a" appears once in the expected
        // list.
        field.Text = "a";
        // The silent set leaves no "changed quiet" entry, but the text it stored shows up in the
        // later events.
        field.SetTextWithoutNotify("quiet");
        // Enter ends the edit first, then submits, and drops the focus.
        Run(ui, field, new[] { "!", "Enter" });
        Assert.False(field.IsFocused);
        Assert.Null(ui.Scene.Ui.FocusedField);
        ui.Host.Click("Canvas/Field");
        // Escape and the click away below account for the last two "end" entries; neither one
        // submits or changes the text.
        ui.Key(Key.Escape);
        ui.Host.Click("Canvas/Field");
        ui.Host.ClickAt(new Vector2(900, 900));
        Assert.Equal(new[]
        {
            "changed a", "changed quiet!", "end quiet!", "submit quiet!", "end quiet!", "end quiet!",
        }, events);
    }

    [Fact]
    public void A_password_is_masked_shows_its_placeholder_when_empty_and_is_never_copied()
    {
        using var ui = new UiFixture();
        var field = ui.Field("Password", 0, 0);
        field.ContentType = InputContentType.Password;
        ui.Start();
        Assert.True(field.Placeholder!.IsActiveAndEnabled);
        // A known clipboard text is set beforehand, so that a copy or a cut reaching the clipboard
        // would show.
        ui.Clipboard.Text = "untouched";
        // Ctrl+A gives copy and cut a selection to act on; the text surviving Ctrl+X shows that a
        // refused cut deletes nothing.
        Run(ui, field, new[] { "s3cret", "Ctrl+A", "Ctrl+C", "Ctrl+X" });
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("untouched", ui.Clipboard.Text);
        Assert.Equal("••••••", field.TextComponent!.Text);
        Assert.False(field.Placeholder.IsActiveAndEnabled);
        // Searches the text of the draw commands themselves, as the real text must not reach the
        // screen through some other label either. Commands without text are skipped by the
        // pattern.
        Assert.DoesNotContain(ui.Draw().Commands, c => c.Text is { } t && t.Contains("s3cret"));
    }

    [Fact]
    public void Tab_moves_to_the_next_shown_interactable_field_and_shift_tab_back()
    {
        using var ui = new UiFixture();
        var first = ui.Field("First", 0, 0);
        // The hidden and the disabled field both lie between First and Last, so Tab has to pass
        // over two different reasons for skipping.
        var hidden = ui.Field("Hidden", 0, 100);
        var disabled = ui.Field("Disabled", 0, 200);
        var last = ui.Field("Last", 0, 300);
        hidden.SceneObject.SetActive(false);
        disabled.Interactable = false;
        var ended = new List<string>();
        first.OnEndEdit.AddListener(_ => ended.Add("first"));
        ui.Start();

        ui.Host.Click("Canvas/First");
        ui.Key(Key.Tab);
        Assert.Equal(last, ui.Scene.Ui.FocusedField);
        Assert.Equal(new[] { "first" }, ended);
        ui.Key(Key.Tab, Key.LeftShift);
        Assert.Equal(first, ui.Scene.Ui.FocusedField);
        // Typing after the move back checks that input follows the focus, not just that
        // FocusedField reports it.
        ui.TypeText("x");
        Assert.Equal(("x", ""), (first.Text, last.Text));
    }

    [Fact]
    public void A_click_places_the_caret_between_characters()
    {
        using var ui = new UiFixture();
        var field = ui.Field("Field", 100, 100);
        field.Text = "abcdef";
        ui.Start();
        // 20-unit font: 11 units a character; the label starts at x = 100.
        ui.Host.ClickAt(new Vector2(100 + 3 * 11 + 4, 130));
        Assert.True(field.IsFocused);
        // The click lands 37 units into the text, 37 / 11 = 3.4 characters, and goes to boundary
        // 3.
        Assert.Equal(3, field.CaretPosition);
        // 52 units in is 4.7 characters. The caret goes to 5, so the nearest boundary wins, not
        // the start of the character that was hit.
        ui.Host.ClickAt(new Vector2(100 + 5 * 11 - 3, 130));
        Assert.Equal(5, field.CaretPosition);
        // The caret is drawn last, on top of the text, so it is the final command.
        var caret = ui.Draw().Commands[^1];
        Assert.Equal(100 + 5 * 11, caret.Rect.X, 2);
    }

    /// <summary>Like a font atlas: each glyph's advance is whole pixels at the size drawn.</summary>
    private sealed class WholePixelMeasurer : Services.ITextMeasurer
    {
        /// <summary>
        /// Rounding makes widths scale unevenly: at size 20 a character takes 11, at size 32 it
        /// takes 18 and not 17.6, so 50 characters are 900 wide instead of 880. A width measured at
        /// one size cannot simply be scaled to another.
        /// </summary>
        public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * MathF.Round(fontSize * 0.55f);
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>
    /// The window size changes the canvas scale and so the font size in pixels, which moves the
    /// rounding of the glyph advances.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(1600)]
    [InlineData(2300)]
    public void After_far_too_much_typing_the_shown_text_fits_and_the_caret_follows_its_last_character(int windowWidth)
    {
        using var ui = new UiFixture(windowWidth, windowWidth);
        var measurer = new WholePixelMeasurer();
        ui.Scene.Services.Set<Services.ITextMeasurer>(measurer);
        var field = ui.Field("Field", 100, 100);
        var label = field.TextComponent!;
        ui.Start();
        ui.Host.Click("Canvas/Field");
        // 600 repeats of nine characters make 5400, far more than the label can show.
        ui.TypeText(string.Concat(Enumerable.Repeat("panorama ", 600)));

        var commands = ui.Draw().Commands;
        // The label shows the scrolled-in part of the text, at its size in window pixels.
        var shown = commands.Single(c => c.Kind == UI.Drawing.DrawCommandKind.Text && c.Text == label.Text);
        var caret = commands[^1];
        // Measured at the size of the draw command, in window pixels, to match the label's
        // ScreenRect.
        float drawn = measurer.MeasureWidth(shown.Text!, shown.FontSize, bold: false);
        var rect = label.Rect.ScreenRect;
        Assert.True(drawn <= rect.Width, $"the shown text is {drawn} px wide in a label of {rect.Width}");
        // The lower bound catches a field that fits by showing too little: at most two font sizes,
        // under four characters, may stay empty.
        Assert.True(drawn > rect.Width - 2 * shown.FontSize, "the shown text does not reach the end of the label");
        Assert.Equal(rect.X + drawn, caret.Rect.X, 1);
    }

    [Fact]
    public void A_hidden_field_loses_focus_and_ignores_typing()
    {
        using var ui = new UiFixture();
        var field = ui.Field("Field", 0, 0);
        ui.Start();
        ui.Host.Click("Canvas/Field");
        // Nothing else is clicked, so the focus has to go because the field was hidden.
        field.SceneObject.SetActive(false);
        ui.TypeText("lost");
        Assert.Null(ui.Scene.Ui.FocusedField);
        Assert.Equal("", field.Text);
    }
}
