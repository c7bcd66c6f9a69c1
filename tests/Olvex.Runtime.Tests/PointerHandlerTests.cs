/*
 * Checks that the UI sends pointer events to a component that only implements IPointerHandler.
 * Knob writes each call into its Events list, and the tests drive the fixture's host with drags,
 * clicks and wheel notches and then compare the list, so the order of the calls is checked as well
 * as their presence. The tests clear the list between gestures, so each comparison covers one
 * stretch of input.
 */
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Tests;

/// <summary>A widget written outside the runtime takes the pointer through the handler interface alone.</summary>
public class PointerHandlerTests
{
    private sealed class Knob : Component, IPointerHandler
    {
        public readonly List<string> Events = new();
        public float Dragged;
        public bool CancelsClick;

        /// <summary>
        /// The roles follow the component's active state, so a hidden or disabled knob asks for no
        /// events.
        /// </summary>
        public PointerRoles PointerRoles => IsActiveAndEnabled ? PointerRoles.Press | PointerRoles.Drag | PointerRoles.Wheel : PointerRoles.None;
        public bool Interactable => true;
        public bool DragCancelsClick => CancelsClick;
        public void PointerDown(Vector2 position) => Events.Add("down");
        public void PointerUp() => Events.Add("up");
        public void PointerClick(Vector2 position) => Events.Add("click");
        public void BeginDrag() => Events.Add("begin");
        public void EndDrag() => Events.Add("end");
        public void PointerWheel(float notches) => Events.Add($"wheel {notches}");

        public void Drag(Vector2 delta, float deltaTime)
        {
            // A drag gives one call for each move, so repeats are folded into one "drag" entry to
            // keep the list independent of the frame count. Events[^1] needs an entry to exist,
            // which "begin" provides.
            if (Events[^1] != "drag") Events.Add("drag");
            Dragged += delta.X;
        }
    }

    private static Knob AddKnob(UiFixture ui)
    {
        var obj = ui.Box("Knob", 0, 0, 300, 300);
        obj.AddComponent<Image>();
        return obj.AddComponent<Knob>();
    }

    [Fact]
    public void The_handler_that_got_the_press_keeps_the_pointer_after_it_leaves()
    {
        using var ui = new UiFixture();
        var knob = AddKnob(ui);
        ui.Start();

        // The knob ends at x = 300, so most of the way to 700 lies outside it. All 600 units must
        // still arrive, and the release out there gives "up" without "click".
        ui.Host.Drag(new Vector2(100, 100), new Vector2(700, 100), 0.2f);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, knob.Events);
        Assert.Equal(600, knob.Dragged, 0.01);

        knob.Events.Clear();
        ui.Host.ClickAt(new Vector2(100, 100));
        ui.Scene.Input.Wheel = 2;
        ui.Host.Step();
        Assert.Equal(new[] { "down", "up", "click", "wheel 2" }, knob.Events);
    }

    /// <summary>
    /// The button takes press and click, so the knob gets only drag and wheel. Its DragCancelsClick
    /// then decides whether the release still clicks the button: once for false, not at all for
    /// true.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Button" })]
    [InlineData(true, new string[0])]
    public void Events_a_child_does_not_take_go_to_the_nearest_ancestor_that_does(bool dragCancelsClick, string[] clicksAfterDrag)
    {
        using var ui = new UiFixture();
        var knob = AddKnob(ui);
        knob.CancelsClick = dragCancelsClick;
        var button = ui.Button("Button", 50, 50, 200, 200, knob.SceneObject);
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("Button"));
        ui.Start();

        ui.Host.Click("Canvas/Knob/Button");
        ui.Scene.Input.Wheel = -1;
        ui.Host.Step();
        Assert.Equal(new[] { "Button" }, clicks);
        Assert.Equal(new[] { "wheel -1" }, knob.Events);

        clicks.Clear();
        knob.Events.Clear();
        ui.Host.Drag(new Vector2(100, 100), new Vector2(200, 100), 0.2f);
        Assert.Equal(new[] { "begin", "drag", "end" }, knob.Events);
        Assert.Equal(clicksAfterDrag, clicks);
    }
}
