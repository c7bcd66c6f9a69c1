/*
 * Drives the pop-up, status line, loading animation and styled button inside a running test app,
 * and checks what they show. Pop-up and status tests use the widgets the app already has, while
 * Spinner and StyledButton build their own objects. Those helpers create an object, add and
 * configure its components, and only then call SetParent(null), so the settings are in place when
 * frames are stepped. Time moves only through Host.Step and Host.Advance, which makes the frame
 * and timing checks repeatable.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;

namespace Olvex.View.Tests;

public class WidgetTests
{
    private static PopUp PopUpOf(TestApp app) => app.Interfaces.popUp!;

    /// <summary>
    /// Reads the element's own active flag, not its parent's, so the answer does not depend on
    /// whether the pop-up itself is open.
    /// </summary>
    private static bool Shown(TestApp app, string name) => app.Host.Find("Overlay/PopUp/" + name).ActiveSelf;

    [Fact]
    public void Each_pop_up_form_shows_its_own_elements()
    {
        using var app = TestApp.Create();
        var popUp = PopUpOf(app);
        Assert.False(popUp.SceneObject.ActiveSelf);

        // Loading comes first so that the error form has something to undo: the animation must go
        // off again and the message come back on.
        popUp.ShowLoadingContent();
        popUp.ShowErrorContent("Broken");
        Assert.Equal("Error", popUp.title!.Text);
        Assert.Equal("Broken", popUp.message!.Text);
        Assert.Equal(new[] { true, false, true, false, false }, new[] { "Message", "Animation", "DismissButton", "CancelButton", "ContinueButton" }.Select(n => Shown(app, n)));

        popUp.ShowLoadingContent();
        Assert.Equal("Loading...", popUp.title.Text);
        // The earlier "Broken" must be cleared as well as hidden, or it would linger in the label.
        Assert.Equal("", popUp.message.Text);
        Assert.Equal(new[] { false, true, false, false, false }, new[] { "Message", "Animation", "DismissButton", "CancelButton", "ContinueButton" }.Select(n => Shown(app, n)));

        // Both actions are null and no captions are given: the buttons fall back to "Continue" and
        // "Cancel", and a click on Cancel still closes the pop-up.
        popUp.ShowMultiActionContent("Sign out?", "Sure?", null, null);
        Assert.Equal(new[] { true, false, false, true, true }, new[] { "Message", "Animation", "DismissButton", "CancelButton", "ContinueButton" }.Select(n => Shown(app, n)));
        Assert.Equal("Continue", app.Host.Get<Label>("Overlay/PopUp/ContinueButton/Label").Text);
        Assert.Equal("Cancel", app.Host.Get<Label>("Overlay/PopUp/CancelButton/Label").Text);
        app.Host.Click("Overlay/PopUp/CancelButton");
        Assert.False(popUp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_question_replaces_the_first_ones_actions()
    {
        using var app = TestApp.Create();
        var popUp = PopUpOf(app);
        var ran = new List<string>();
        popUp.ShowMultiActionContent("One", "First", () => ran.Add("first"), () => ran.Add("first cancel"), "Go", "Stop");
        // Asked while the first question is still open, without any button pressed; from here a
        // click must run "second" alone.
        popUp.ShowMultiActionContent("Two", "Second", () => ran.Add("second"), null, "Open", "Back");
        Assert.Equal("Open", app.Host.Get<Label>("Overlay/PopUp/ContinueButton/Label").Text);
        app.Host.Click("Overlay/PopUp/ContinueButton");
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(popUp.SceneObject.ActiveSelf);
        // Guards against listeners piling up: the count stays at two although two questions have
        // set up this button.
        Assert.Equal(2, popUp.continueButton!.OnClick.ListenerCount);
    }

    [Fact]
    public void The_dismiss_button_closes_an_error()
    {
        using var app = TestApp.Create();
        PopUpOf(app).ShowErrorContent("Broken");
        app.Host.Click("Overlay/PopUp/DismissButton");
        Assert.False(PopUpOf(app).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_status_line_hides_its_life_time_after_the_last_message()
    {
        using var app = TestApp.Create();
        var status = app.Interfaces.statusMessage!;
        app.Host.Advance(3.2f); // the start-up message runs out
        Assert.Null(app.StatusText);

        status.ChangeMessage("one");
        app.Host.Advance(1f);
        // Restarts the life time. 2.5 s later "one" would be 3.5 s old and past its end, but "two"
        // is still showing; at 3.1 s "two" is gone as well.
        status.ChangeMessage("two");
        Assert.Equal("two", app.StatusText);
        app.Host.Advance(2.5f);
        Assert.Equal("two", app.StatusText);
        app.Host.Advance(0.6f);
        Assert.Null(app.StatusText);

        // An empty message still shows the line, with empty text; null from StatusText means that
        // the line is hidden.
        status.ChangeMessage("");
        Assert.Equal("", app.StatusText);
    }

    /// <summary>
    /// The sprites share one single-pixel texture and differ only by name, f0, f1 and so on, which
    /// is what the tests compare.
    /// </summary>
    private static Sprite[] Frames(int count)
    {
        var texture = new Texture2D(1, 1, new byte[4]);
        return Enumerable.Range(0, count).Select(i => Sprite.Whole("f" + i, texture)).ToArray();
    }

    private static (SceneObject Obj, LoadingAnimation Animation, Image Image) Spinner(TestApp app, int frames)
    {
        var obj = app.Scene.NewObject("Spinner");
        var image = obj.AddComponent<Image>();
        var animation = obj.AddComponent<LoadingAnimation>();
        animation.sprites = Frames(frames);
        obj.SetParent(null);
        return (obj, animation, image);
    }

    [Fact]
    public void At_60_frames_a_second_the_sprite_changes_every_third_frame()
    {
        using var app = TestApp.Create();
        var (_, animation, image) = Spinner(app, 4);
        var shown = new List<string>();
        // Three steps of 1/60 s make 0.05 s between changes; the name is recorded after each step,
        // so entry 0 is the state after the first frame.
        for (int i = 0; i < 12; i++)
        {
            app.Host.Step(1f / 60f);
            shown.Add(image.Sprite!.Name);
        }
        // Sprite 0 shows at start and again at the first change (frame 3); then f1, f2, f3 every third frame.
        Assert.Equal(new[] { "f0", "f0", "f0", "f0", "f0", "f1", "f1", "f1", "f2", "f2", "f2", "f3" }, shown);
        Assert.True(animation.isPlaying);
    }

    [Fact]
    public void Hiding_and_showing_resumes_the_sequence_after_the_first_sprite()
    {
        using var app = TestApp.Create();
        var (obj, animation, image) = Spinner(app, 4);
        for (int i = 0; i < 9; i++) app.Host.Step(1f / 60f); // f0 twice, then f1 at frame 6 and f2 at frame 9
        Assert.Equal("f2", image.Sprite!.Name);
        obj.SetActive(false);
        Assert.False(animation.isPlaying);
        // Showing puts f0 back at once, before any step, but the position in the sequence is kept:
        // the next change, three frames later, gives f3 and not f1.
        obj.SetActive(true);
        Assert.Equal("f0", image.Sprite!.Name);
        for (int i = 0; i < 3; i++) app.Host.Step(1f / 60f);
        Assert.Equal("f3", image.Sprite!.Name);
    }

    /// <summary>
    /// With no sprites there is nothing to index, so a step must pass without an exception and
    /// leave isPlaying false.
    /// </summary>
    [Fact]
    public void An_empty_sequence_does_not_play()
    {
        using var app = TestApp.Create();
        var (_, animation, _) = Spinner(app, 0);
        app.Host.Step();
        Assert.False(animation.isPlaying);
    }

    /// <summary>
    /// Builds a button with a background image, a text label and four distinct colours, then steps
    /// one frame so that start-up has run before the caller looks. The configure callback runs
    /// after the default colours are set, so it can override them, and before the object joins the
    /// scene.
    /// </summary>
    private static ButtonStyleUpdate StyledButton(TestApp app, Action<ButtonStyleUpdate> configure)
    {
        var obj = app.Scene.NewObject("Styled");
        obj.AddComponent<Image>();
        Olvex.View.Layout.LayoutKit.ChildLabel(app.Scene, "Label", obj, "Gyro", 30, Color.White);
        var style = obj.AddComponent<ButtonStyleUpdate>();
        style.activeBackgroundColour = Color.FromHex("#3D8BFF");
        style.inactiveBackgroundColour = Color.FromHex("#000000");
        style.activeContentColour = Color.FromHex("#FFFFFF");
        style.inactiveContentColour = Color.FromHex("#808080");
        configure(style);
        obj.SetParent(null);
        app.Host.Step();
        return style;
    }

    [Fact]
    public void An_initially_active_button_shows_its_pip_left_of_its_left_edge()
    {
        using var app = TestApp.Create();
        var style = StyledButton(app, s => s.initialActiveState = true);
        Assert.True(style.activeState);
        Assert.Equal(Color.FromHex("#3D8BFF"), style.button!.Color);
        Assert.Equal(Color.FromHex("#FFFFFF"), style.buttonText!.Color);
        Assert.True(style.SceneObject.FindChild("pip")!.ActiveSelf);
        // Both anchors at (0, 0.5) pin the pip to the middle of the left edge; the offset of -20
        // moves it outside the button.
        Assert.Equal(new Vector2(0, 0.5f), style.pip!.AnchorMin);
        Assert.Equal(new Vector2(0, 0.5f), style.pip.AnchorMax);
        Assert.Equal(new Vector2(-20, 0), style.pip.AnchoredPosition);

        // Without an argument the call flips the state: active to inactive here, and back to
        // active with the second call below.
        style.UpdateStyle();
        Assert.False(style.SceneObject.FindChild("pip")!.ActiveSelf);
        Assert.Equal(Color.FromHex("#808080"), style.buttonText.Color);
        style.UpdateStyle();
        Assert.True(style.activeState);
    }

    /// <summary>
    /// Anchors are fractions of the button's size with y pointing up, so Top is (0.5, 1) and its
    /// offset of +20 pushes the pip outwards. Back is the right edge, and None leaves anchor and
    /// offset at zero.
    /// </summary>
    [Theory]
    [InlineData(ButtonPip.Top, 0.5f, 1f, 0f, 20f)]
    [InlineData(ButtonPip.Bottom, 0.5f, 0f, 0f, -20f)]
    [InlineData(ButtonPip.Back, 1f, 0.5f, 20f, 0f)]
    [InlineData(ButtonPip.None, 0f, 0f, 0f, 0f)]
    public void The_pip_sits_on_the_named_edge(ButtonPip location, float ax, float ay, float ox, float oy)
    {
        using var app = TestApp.Create();
        var style = StyledButton(app, s => s.pipLocation = location);
        style.UpdateStyle(true);
        Assert.Equal(new Vector2(ax, ay), style.pip!.AnchorMin);
        Assert.Equal(new Vector2(ox, oy), style.pip.AnchoredPosition);
    }

    [Fact]
    public void Without_pip_only_the_colours_change_and_graphics_take_the_content_colour()
    {
        using var app = TestApp.Create();
        Image? icon = null;
        var style = StyledButton(app, s =>
        {
            s.usePip = false;
            s.useGraphics = true;
            // The icon has to be made in here because it needs the button's object as its parent,
            // which exists only once the helper is running.
            icon = app.Scene.CreateObject("Icon", s.SceneObject).AddComponent<Image>();
            s.buttonImage = icon;
        });
        style.UpdateStyle(true);
        Assert.False(style.SceneObject.FindChild("pip")!.ActiveSelf);
        Assert.Equal(Color.FromHex("#FFFFFF"), icon!.Color);
        // The button does have a label child, but with useGraphics on it is not picked up; the
        // content colour goes to the icon instead.
        Assert.Null(style.buttonText);
    }

    [Fact]
    public void A_style_set_before_start_up_decides_the_first_look()
    {
        using var app = TestApp.Create();
        // Built by hand because StyledButton steps a frame before returning, which would be too
        // late for this test. It also has no label child.
        var obj = app.Scene.NewObject("Styled");
        obj.AddComponent<Image>();
        var style = obj.AddComponent<ButtonStyleUpdate>();
        obj.SetParent(null);
        // initialActiveState is not set here, so the active look after the step can only come from
        // this call; start-up must not overwrite it.
        style.UpdateStyle(true); // before its first frame
        app.Host.Step();
        Assert.True(style.activeState);
        Assert.True(obj.FindChild("pip")!.ActiveSelf);
    }
}
