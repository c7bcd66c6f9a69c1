/*
 * Turns and zooms a camera through simulated pointer, wheel and key input and checks the resulting
 * yaw, pitch and field of view. Setup gives a 60 degree view in a 1000 pixel window, so one pixel
 * is 0.06 degrees, the figure behind the expected drag and click angles. Positive yaw looks right
 * and positive pitch looks down. Input set by hand takes effect when a frame runs, so Step or
 * Advance must follow it, and eased motion needs time to settle before it is compared.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.Tests;

public class PitchYawControllerTests
{
    /// <summary>
    /// The viewer is not under the canvas, so it is loaded on its own before the start. The button
    /// in the top left corner gives the tests a control to press. The caller must dispose the
    /// returned fixture.
    /// </summary>
    private static (UiFixture Ui, PitchYawController Look, Camera Camera) Setup()
    {
        var ui = new UiFixture(1000, 1000);
        var viewer = ui.Scene.CreateObject("Viewer");
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 60;
        var look = viewer.AddComponent<PitchYawController>();
        ui.Button("Back", 0, 0, 100, 100);
        ui.Scene.Load(new[] { viewer });
        ui.Start();
        return (ui, look, camera);
    }

    [Fact]
    public void Dragging_grabs_the_picture_and_presses_on_controls_are_left_to_them()
    {
        var (ui, look, _) = Setup();
        // A variable from a deconstruction cannot be declared with using, so this second name
        // disposes the fixture.
        using var _ui = ui;
        ui.Host.Drag(new Vector2(500, 500), new Vector2(600, 550), 0.1f);
        // 60 degrees over 1000 pixels: right 100 looks 6 left, down 50 looks 3 up.
        Assert.Equal(-6, look.Yaw, 3);
        Assert.Equal(-3, look.Pitch, 3);
        // Starts on the button, so the view must stay put although the pointer travels far beyond
        // it.
        ui.Host.Drag(new Vector2(50, 50), new Vector2(400, 400), 0.1f);
        Assert.Equal(-6, look.Yaw, 3);
        look.Enabled = false;
        ui.Host.Drag(new Vector2(500, 500), new Vector2(900, 500), 0.1f);
        Assert.Equal(-6, look.Yaw, 3);
    }

    [Fact]
    public void Pitch_and_zoom_are_clamped_and_the_rotation_looks_where_yaw_and_pitch_say()
    {
        var (ui, look, camera) = Setup();
        using var _ui = ui;
        look.Pitch = 120;
        // The setter clamps at once, with no frame in between.
        Assert.Equal(90, look.Pitch);
        // Moves the pointer to the middle, clear of the button, before the wheel turns.
        ui.Scene.Input.PointerPosition = new Vector2(500, 500);
        ui.Scene.Input.Wheel = 20;
        // The zoom eases, so a second passes before the limits of 30 and 100 are compared exactly.
        ui.Host.Advance(1);
        Assert.Equal(30, camera.FieldOfView);
        ui.Scene.Input.Wheel = -40;
        ui.Host.Advance(1);
        Assert.Equal(100, camera.FieldOfView);

        look.Yaw = 90;
        look.Pitch = 30;
        // The rotation follows yaw and pitch when a frame runs, not when they are set.
        ui.Host.Step();
        var forward = Vector3.Transform(Vector3.UnitZ, look.Transform.Rotation);
        // Facing +x (right of the start), tilted down by 30 degrees.
        Assert.Equal(MathF.Cos(MathF.PI / 6), forward.X, 3);
        Assert.Equal(-0.5f, forward.Y, 3);
        Assert.Equal(0, forward.Z, 3);
    }

    [Fact]
    public void Arrow_keys_turn_the_view()
    {
        var (ui, look, _) = Setup();
        using var _ui = ui;
        ui.Scene.Input.PressKey(Key.Right);
        ui.Host.Step(0.5f);
        // Released before the next key, or the second step would turn the yaw beyond 45.
        ui.Scene.Input.ReleaseKey(Key.Right);
        ui.Scene.Input.PressKey(Key.Up);
        ui.Host.Step(0.1f);
        // Half a second gives 45 degrees and a tenth gives 9, a speed of 90 degrees a second on
        // both axes.
        Assert.Equal(45, look.Yaw, 3);
        Assert.Equal(-9, look.Pitch, 3);
    }

    /// <summary>
    /// A press moves the target by 5 degrees from 60, so two give 50; twenty would pass the limits
    /// and stop at 100 or 30.
    /// </summary>
    [Theory]
    [InlineData(Key.Equals, 1, 55f)]
    [InlineData(Key.KeypadPlus, 2, 50f)]
    [InlineData(Key.Minus, 1, 65f)]
    [InlineData(Key.KeypadMinus, 20, 100f)]   // stops at the widest
    [InlineData(Key.Equals, 20, 30f)]         // and at the narrowest
    public void Zoom_keys_ease_the_field_of_view_to_its_target(Key key, int presses, float expected)
    {
        var (ui, look, camera) = Setup();
        using var _ui = ui;
        for (int i = 0; i < presses; i++)
        {
            ui.Scene.Input.PressKey(key);
            // A frame between press and release makes each round count as a press of its own.
            ui.Host.Step();
            ui.Scene.Input.ReleaseKey(key);
        }
        Assert.Equal(expected, look.TargetFieldOfView, 3);
        // On the way, not there in a jump.
        Assert.NotEqual(expected, camera.FieldOfView, 3);
        // The view stays between its start and its target, so easing must not overshoot.
        Assert.InRange(camera.FieldOfView, Math.Min(60, expected), Math.Max(60, expected));
        ui.Host.Advance(1);
        Assert.Equal(expected, camera.FieldOfView, 3);
    }

    [Fact]
    public void A_flick_keeps_turning_and_slows_until_a_press_stops_it()
    {
        var (ui, look, _) = Setup();
        using var _ui = ui;
        ui.Host.Drag(new Vector2(700, 500), new Vector2(400, 500), 0.1f);
        // Taken after the drag, so that the drag's own turn is left out of the comparison.
        float atRelease = look.Yaw;
        ui.Host.Advance(0.25f);
        float first = look.Yaw - atRelease;
        // The same time span as before, so a smaller turn means a lower speed.
        ui.Host.Advance(0.25f);
        float second = look.Yaw - atRelease - first;
        // Dragged left, so the view keeps turning right, ever slower.
        Assert.True(first > 1 && second > 0 && second < first, $"turned {first} then {second}");

        ui.Host.ClickAt(new Vector2(50, 50));   // a press anywhere, even on a control
        float stopped = look.Yaw;
        ui.Host.Advance(0.5f);
        Assert.Equal(stopped, look.Yaw, 3);
        Assert.Equal(Vector2.Zero, look.Velocity);
    }

    [Fact]
    public void A_drag_that_rests_before_its_release_does_not_carry_on()
    {
        var (ui, look, _) = Setup();
        using var _ui = ui;
        var input = ui.Scene.Input;
        input.PointerPosition = new Vector2(700, 500);
        // The pointer is driven by hand here to fit a rest between the last move and the release.
        input.PointerPressed = input.PointerHeld = true;
        ui.Host.Step();
        input.PointerPosition = new Vector2(400, 500);
        input.PointerHeld = true;
        ui.Host.Step();
        input.PointerHeld = true;
        ui.Host.Advance(0.2f);   // held still
        float atRelease = look.Yaw;
        input.PointerHeld = false;
        input.PointerReleased = true;
        ui.Host.Step();
        ui.Host.Advance(0.5f);
        Assert.Equal(atRelease, look.Yaw, 3);
    }

    [Fact]
    public void A_double_click_turns_to_the_clicked_point_and_zooms_in()
    {
        var (ui, look, camera) = Setup();
        using var _ui = ui;
        // 60 degrees over 1000 pixels: 200 right and 100 up of the middle is 12 right and 6 up.
        var point = new Vector2(700, 400);
        ui.Host.ClickAt(point);
        // A single click must neither turn nor zoom.
        Assert.Equal((0f, 60f), (look.Yaw, camera.FieldOfView));
        ui.Host.ClickAt(point);
        ui.Host.Advance(1);
        Assert.Equal(12, look.Yaw, 2);
        Assert.Equal(-6, look.Pitch, 2);
        // A double click zooms by two steps of the zoom keys.
        Assert.Equal(60 - 2 * look.ZoomStep, camera.FieldOfView, 3);

        // Two clicks far apart in time are two single clicks.
        ui.Host.ClickAt(point);
        ui.Host.Advance(PitchYawController.DoubleClickSeconds + 0.1f);
        ui.Host.ClickAt(point);
        ui.Host.Advance(1);
        // Taken as a double click, the pair would have turned the view further right, since the
        // point is still off centre.
        Assert.Equal(12, look.Yaw, 2);
    }
}
