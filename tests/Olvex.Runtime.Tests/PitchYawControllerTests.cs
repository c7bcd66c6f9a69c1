using System.Numerics;
using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.Tests;

public class PitchYawControllerTests
{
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
        using var _ui = ui;
        ui.Host.Drag(new Vector2(500, 500), new Vector2(600, 550), 0.1f);
        // 60 degrees over 1000 pixels: right 100 looks 6 left, down 50 looks 3 up.
        Assert.Equal(-6, look.Yaw, 3);
        Assert.Equal(-3, look.Pitch, 3);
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
        Assert.Equal(90, look.Pitch);
        ui.Scene.Input.PointerPosition = new Vector2(500, 500);
        ui.Scene.Input.Wheel = 20;
        ui.Host.Step();
        Assert.Equal(30, camera.FieldOfView);
        ui.Scene.Input.Wheel = -40;
        ui.Host.Step();
        Assert.Equal(100, camera.FieldOfView);

        look.Yaw = 90;
        look.Pitch = 30;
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
        ui.Scene.Input.ReleaseKey(Key.Right);
        ui.Scene.Input.PressKey(Key.Up);
        ui.Host.Step(0.1f);
        Assert.Equal(45, look.Yaw, 3);
        Assert.Equal(-9, look.Pitch, 3);
    }
}
