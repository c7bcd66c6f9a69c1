/*
 * Checks a drop-down's selection, its caption and how its list opens and closes. Setup returns a
 * started canvas holding one drop-down with three options, plus a list that records each notified
 * value. The tests act through properties or clicks and compare that list with the changes that
 * should have been announced.
 */
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

public class DropdownTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which each test does through a
    /// discard-like using variable.
    /// </summary>
    private static (UiFixture Ui, Dropdown Dropdown, List<int> Seen) Setup()
    {
        var ui = new UiFixture();
        var obj = ui.Box("Workspace", 100, 100, 400, 80);
        obj.AddComponent<Image>();
        var dropdown = obj.AddComponent<Dropdown>();
        var caption = ui.Scene.CreateObject("Caption", obj);
        caption.Rect.Stretch();
        dropdown.CaptionText = caption.AddComponent<Label>();
        dropdown.AddOptions(new[] { "North", "South", "East" });
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);
        ui.Start();
        return (ui, dropdown, seen);
    }

    [Fact]
    public void Refilling_keeps_the_index_and_raises_nothing()
    {
        var (ui, dropdown, seen) = Setup();
        using var _ = ui;
        dropdown.Value = 2;
        dropdown.ClearOptions();
        // Index 2 outlives the options, so its text is empty until "C" is added back as the third
        // one.
        Assert.Equal(("", 2), (dropdown.SelectedText, dropdown.Value));
        dropdown.AddOptions(new[] { "A", "B" });
        dropdown.AddOption("C");
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("C", dropdown.SelectedText);
        Assert.Equal("C", dropdown.CaptionText!.Text);
        dropdown.Value = 2;
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("A", dropdown.CaptionText.Text);
        // Only the first assignment is recorded: setting 2 again changes nothing, and the last
        // call is silent by design.
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Clicking_opens_the_list_above_everything_and_an_option_selects_it()
    {
        var (ui, dropdown, seen) = Setup();
        using var _ = ui;
        // Lies exactly where the list opens, so a click falling through a row would be counted.
        var below = ui.Button("Below", 100, 180, 400, 300);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        ui.Host.Step();

        ui.Host.Click("Canvas/Workspace");
        Assert.True(dropdown.IsOpen);
        var texts = ui.Draw().Commands.Where(c => c.Text is not null).Select(c => c.Text).ToArray();
        // The first "North" is the caption, the second is the list's own row.
        Assert.Equal(new[] { "North", "North", "South", "East" }, texts);
        // Rows of the drop-down's height start right under it: "East" is the third.
        ui.Host.ClickAt(new Vector2(300, 180 + 2 * 80 + 40));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal(0, belowClicks);
    }

    [Fact]
    public void A_press_outside_closes_the_list_and_clicks_nothing()
    {
        var (ui, dropdown, seen) = Setup();
        using var _ = ui;
        // Clear of both the drop-down and its list, which end at x 500.
        var other = ui.Button("Other", 600, 600, 200, 100);
        int clicks = 0;
        other.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Host.Click("Canvas/Workspace");
        ui.Host.Click("Canvas/Other");
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, clicks);
        Assert.Empty(seen);
        // With the list open, a second click on the drop-down itself closes it.
        ui.Host.Click("Canvas/Workspace");
        ui.Host.Click("Canvas/Workspace");
        Assert.False(dropdown.IsOpen);
    }
}
