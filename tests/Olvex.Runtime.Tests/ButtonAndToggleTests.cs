/*
 * Drives buttons and toggles with simulated pointer input on a headless canvas and checks clicks,
 * tints, listener order and change notifications. Each test builds its own UiFixture and calls
 * ui.Start() before the first input, so no state passes between tests. Results are mostly read
 * from lists that the listeners fill; the tints are read from the draw commands instead.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services.Fakes;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

public class ButtonAndToggleTests
{
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_interactable_button()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var a = ui.Button("A", 0, 0, 200, 100);
        var b = ui.Button("B", 300, 0, 200, 100);
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));
        ui.Start();

        ui.Host.Click("Canvas/A");
        // The press lands on A (x 0 to 200) and the release on B (x 300 to 500), so neither may
        // count a click.
        ui.Host.Drag(new Vector2(100, 50), new Vector2(400, 50), 0.1f);
        a.Interactable = false;
        ui.Host.Click("Canvas/A");
        Assert.Equal(new[] { "A" }, clicks);
        a.Interactable = true;
        a.SceneObject.SetActive(false);
        // Clicking by path throws for an inactive object, so the click at a bare point is what
        // shows that a hidden button receives nothing.
        Assert.Throws<InvalidOperationException>(() => ui.Host.Click("Canvas/A"));
        ui.Host.ClickAt(new Vector2(100, 50));
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void Tints_follow_hover_press_and_disabled_states()
    {
        using var ui = new UiFixture();
        var button = ui.Button("A", 100, 100, 200, 100);
        var image = button.GetComponent<Image>()!;
        image.Color = Rendering.Color.FromHex("#3D8BFF");
        button.HoverColor = new Rendering.Color(0.5f, 0.5f, 0.5f);
        ui.Start();
        // Relies on the button's image being the first thing drawn.
        Rendering.Color Drawn() => ui.Draw().Commands[0].Color;

        Assert.Equal(image.Color, Drawn());
        ui.Scene.Input.PointerPosition = new Vector2(150, 150);
        ui.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(image.Color.Multiply(button.HoverColor), Drawn());
        // No step follows: the disabled tint must win in the next draw although the pointer still
        // rests on the button.
        button.Interactable = false;
        Assert.Equal(image.Color.Multiply(button.DisabledColor), Drawn());
    }

    [Fact]
    public void Listeners_run_in_order_and_a_throwing_one_is_logged_without_stopping_the_rest()
    {
        var log = new CapturingLogger();
        using var ui = new UiFixture(log: log);
        var button = ui.Button("A", 0, 0, 200, 100);
        var order = new List<int>();
        button.OnClick.AddListener(() => order.Add(1));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        // Kept in a variable because RemoveListener needs the same delegate; writing the lambda
        // out again would make a different one.
        Action third = () => order.Add(3);
        button.OnClick.AddListener(third);
        ui.Start();
        ui.Host.Click("Canvas/A");
        Assert.Equal(new[] { 1, 3 }, order);
        Assert.True(log.Contains(LogLevel.Error, "Canvas/A"));
        button.OnClick.RemoveListener(third);
        Assert.Equal(2, button.OnClick.ListenerCount);
        button.OnClick.RemoveAllListeners();
        ui.Host.Click("Canvas/A");
        Assert.Equal(new[] { 1, 3 }, order);
    }

    [Fact]
    public void Toggle_flips_on_click_and_notifies_only_on_real_changes()
    {
        using var ui = new UiFixture();
        var obj = ui.Box("Toggle", 0, 0, 100, 60);
        var toggle = obj.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Start();

        ui.Host.Click("Canvas/Toggle");
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        ui.Host.Click("Canvas/Toggle");
        toggle.IsOn = false;
        // First click true, setting true again is silent, the reset to false is silent, second
        // click true, then the assignment to false.
        Assert.Equal(new[] { true, true, false }, seen);
        toggle.Interactable = false;
        ui.Host.Click("Canvas/Toggle");
        Assert.False(toggle.IsOn);
    }
}
