/*
 * Checks where the camera faces when a view opens and when control passes between dragging,
 * gyroscope and VR. OnGrid signs in and shows two views that differ in start rotation, and Open
 * enters one of them by its card or as a link would. Facings are taken relative to the
 * environment, so the standard and XR cameras can be compared directly. The usual pattern is to
 * set a device attitude or drag, step a frame, record the facing, switch mode, step again and
 * compare.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>
/// The camera when a view opens, and the hand-overs between plain, gyro and VR modes, stepped
/// with the manual clock and a scripted gyroscope.
/// </summary>
public class ViewerHandoverTests
{
    private static readonly Guid Plain = Guid.NewGuid();
    private static readonly Guid Turned = Guid.NewGuid();

    /// <summary>
    /// The start rotations 0 and 90 are repeated by hand in Open for the link route, so the two
    /// places must agree.
    /// </summary>
    private static ScriptedService Views() =>
        OneProject(ViewJson("Plain", Plain, startRotation: 0), ViewJson("Turned", Turned, startRotation: 90));

    private static TestApp OnGrid(DeviceProfile device)
    {
        var app = SignedIn(Views(), device);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 2, "the grid");
        return app;
    }

    /// <summary>
    /// Brings the app into the viewer by either route and returns once loading has ended. It waits
    /// before acting as well, since the loading indicator would hold the pointer and the card click
    /// would be lost.
    /// </summary>
    private static void Open(TestApp app, string card, bool fromLink)
    {
        app.RunUntil(() => !app.LoadingShown, "the screen to settle");
        if (fromLink)
        {
            // What the link handling does with a view answer.
            app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
            // The link route skips the grid and hands over the view's id and start rotation
            // itself.
            ProjectSelection.SelectView((card == "Plain" ? Plain : Turned).ToString("D"), card == "Plain" ? 0 : 90, 12);
        }
        else
        {
            app.Host.Click(SelectionPaths.ViewGrid + "/" + card);
        }
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
        // The panorama answer (none here) ends the loading indicator, which would hold the pointer.
        app.RunUntil(() => !app.LoadingShown, "the panorama request to end");
    }

    private static SceneObject StandardCamera(TestApp app) => app.Host.Find("Cameras/StandardCamera");
    private static SceneObject XrCamera(TestApp app) => app.Host.Find("Cameras/XrCamera");
    private static ViewerControls Controls(TestApp app) => app.Host.Get<ViewerControls>("Viewer");

    /// <summary>Where a camera faces, in the frame of the environment that holds the panorama sphere.</summary>
    private static Vector3 FacingInEnvironment(TestApp app, SceneObject camera)
    {
        var environment = app.Host.Find("Environment").Transform.Rotation;
        // Concatenate applies its first argument first, so this takes the camera's world rotation
        // and then undoes the environment's. What is left is the camera's turn inside the
        // environment, applied to the forward axis Z below.
        var relative = Quaternion.Concatenate(camera.Transform.Rotation, Quaternion.Inverse(environment));
        return Vector3.Transform(Vector3.UnitZ, relative);
    }

    /// <summary>The heading on the panorama: where the camera faces in the sphere's own frame.</summary>
    private static float HeadingOnSphere(TestApp app)
    {
        // Measured against the sphere and not the environment, so that a view's start rotation
        // shows up in the result.
        var sphere = app.Content.environment!.Transform.Rotation;
        var relative = Quaternion.Concatenate(StandardCamera(app).Transform.Rotation, Quaternion.Inverse(sphere));
        return Euler.YawPitchOf(relative).Yaw;
    }

    /// <summary>
    /// Compares directions and not quaternions, because q and -q are the same rotation and roll
    /// does not matter here. A distance of 0.001 between unit vectors is about 0.06 degrees.
    /// </summary>
    private static void AssertSameDirection(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected facing {expected}, got {actual}");

    /// <summary>The simulated device held upright, turned left by <paramref name="turn"/> degrees and tilted back by <paramref name="tilt"/>.</summary>
    private static Quaternion DeviceHeld(float turn, float tilt)
    {
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // In a quaternion product the right-hand factor acts first: the tilt is about the device's
        // own X axis, then the device is stood upright, then it is turned about the vertical Z
        // axis.
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180)
            * upright * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_view_opens_at_its_own_start_whatever_the_last_one_was_left_at(bool fromLink)
    {
        float expectedHeading;
        // A view opened in a new app gives the reference heading. That app is disposed before the
        // second one is created.
        using (var fresh = OnGrid(DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1080, 1920)))
        {
            Open(fresh, "Turned", fromLink: false);
            expectedHeading = HeadingOnSphere(fresh);
        }

        using var app = OnGrid(DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1080, 1920));
        Open(app, "Plain", fromLink: false);
        var middle = new Vector2(540, 960);
        // The drag and the wheel move the camera off its defaults. The NotEqual checks below prove
        // it, since otherwise a missing reset would go unnoticed.
        app.Host.Drag(middle, middle + new Vector2(-300, 200));
        app.Scene.Input.PointerPosition = middle;
        app.Scene.Input.Wheel = 3;
        app.Host.Step();
        var look = StandardCamera(app).GetComponent<PitchYawController>()!;
        Assert.NotEqual(0f, look.Yaw);
        Assert.NotEqual(Camera.DefaultFieldOfView, look.FieldOfView);

        // The link route leaves the viewer by the state change in Open, so the back button is
        // needed for the card route alone.
        if (!fromLink) app.Host.Click("Viewer/BackButton");
        Open(app, "Turned", fromLink);

        // This is the same controller that was dragged and zoomed, so the zeros mean it was reset
        // when the view opened.
        Assert.Equal((0f, 0f, Camera.DefaultFieldOfView), (look.Yaw, look.Pitch, look.FieldOfView));
        Assert.Equal(expectedHeading, HeadingOnSphere(app), 3);
        // With yaw at 0 the heading comes from the start rotation. The size alone is compared, so
        // the test does not depend on which way a positive turn goes.
        Assert.Equal(90f, MathF.Abs(expectedHeading), 3);
    }

    [Theory]
    [InlineData("back control")]
    [InlineData("back key")]
    [InlineData("link")]
    public void Leaving_the_viewer_in_VR_ends_VR_first_and_the_next_view_opens_plain(string how)
    {
        using var app = OnGrid(DeviceProfile.AndroidPhone);
        Open(app, "Plain", fromLink: false);
        app.Host.Click("Viewer/VrButton");
        Assert.True(ModeManager.Instance!.XrMode);
        Assert.True(XrCamera(app).ActiveInHierarchy);

        switch (how)
        {
            case "back control": app.Host.Click("Viewer/BackButton"); break;
            case "back key": app.Host.PressKey(Key.Escape); break;
            default:
                // The link case changes the state directly and then picks the project, so VR has
                // to end without a back control or key being used.
                app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
                app.Content.projectSelection!.SelectProject(5, "Harbour");
                app.Host.Step();
                break;
        }

        // All three ways must leave the same state: VR mode off, the XR session stopped and the
        // standard camera active in place of the XR one.
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
        Assert.False(ModeManager.Instance.XrMode);
        Assert.False(app.Xr.IsRunning);
        Assert.False(XrCamera(app).ActiveInHierarchy);
        Assert.True(StandardCamera(app).ActiveInHierarchy);

        app.RunUntil(() => app.Cards().Count == 2, "the grid");
        Open(app, "Turned", fromLink: false);
        Assert.False(ModeManager.Instance.XrMode);
        Assert.False(XrCamera(app).ActiveInHierarchy);
        Assert.True(StandardCamera(app).ActiveInHierarchy);
    }

    [Fact]
    public void VR_from_gyro_mode_starts_where_the_gyroscope_looked_and_the_gyroscope_turns_it()
    {
        using var app = OnGrid(DeviceProfile.IPhone);
        Open(app, "Plain", fromLink: false);
        // On this device the viewer opens in gyro mode, so the standard camera follows the
        // attitude set next.
        Assert.True(app.Gyro.Enabled);
        app.Gyro.Attitude = DeviceHeld(turn: 35, tilt: 20);
        app.Host.Step();
        var gyroFacing = FacingInEnvironment(app, StandardCamera(app));
        // Not the drag pose (straight ahead) the touch controller still holds.
        Assert.True(Vector3.Distance(Vector3.UnitZ, gyroFacing) > 0.3f);

        // The attitude stays the same across the switch, so a difference in facing could come from
        // the hand-over alone.
        Controls(app).ToggleXr();
        app.Host.Step();
        Assert.False(app.Gyro.Enabled);
        AssertSameDirection(gyroFacing, FacingInEnvironment(app, XrCamera(app)));

        // Head tracking: the device turns further and the XR camera faces what gyro mode would show.
        app.Gyro.Attitude = DeviceHeld(turn: 80, tilt: -10);
        app.Host.Step();
        var xrFacing = FacingInEnvironment(app, XrCamera(app));
        Controls(app).ToggleXr();
        // Leaving VR here lands in the plain mode, so gyro mode is switched on separately. The
        // device has not moved since xrFacing was taken, which makes the two facings comparable.
        Controls(app).ToggleGyro();
        app.Host.Step();
        AssertSameDirection(FacingInEnvironment(app, StandardCamera(app)), xrFacing);
    }

    [Fact]
    public void In_VR_a_drag_turns_the_view_on_top_of_head_tracking_and_leaving_keeps_the_look()
    {
        using var app = OnGrid(DeviceProfile.IPhone);
        app.Gyro.Attitude = DeviceHeld(turn: 0, tilt: 0);
        Open(app, "Plain", fromLink: false);
        Controls(app).ToggleXr();
        // The device turns after VR has started, so the facing recorded next already includes head
        // tracking, and the drag is measured on top of it.
        app.Gyro.Attitude = DeviceHeld(turn: 30, tilt: 0);
        app.Host.Step();
        var before = FacingInEnvironment(app, XrCamera(app));

        var middle = new Vector2(app.Host.WindowWidth / 2f, app.Host.WindowHeight / 2f);
        app.Host.Drag(middle, middle + new Vector2(-250, 0));
        var after = FacingInEnvironment(app, XrCamera(app));
        // 0.05 between unit vectors is about 3 degrees, far above rounding error.
        Assert.True(Vector3.Distance(before, after) > 0.05f, $"the drag left the view facing {after}");

        Controls(app).ToggleXr();
        app.Host.Step();
        // The standard camera must take over both parts of the look, the head turn and the drag.
        AssertSameDirection(after, FacingInEnvironment(app, StandardCamera(app)));
    }

    [Fact]
    public void Turning_gyro_mode_off_keeps_looking_where_the_gyroscope_looked()
    {
        using var app = OnGrid(DeviceProfile.IPhone);
        Open(app, "Plain", fromLink: false);
        app.Gyro.Attitude = DeviceHeld(turn: -50, tilt: 25);
        app.Host.Step();
        var gyroFacing = FacingInEnvironment(app, StandardCamera(app));

        // Gyro mode is on when the view opens, so one click turns it off.
        app.Host.Click("Viewer/GyroButton");
        app.Host.Step();

        Assert.False(app.Gyro.Enabled);
        // Touch control takes over again, and it must start from the gyroscope's last facing and
        // not from its own earlier pose.
        Assert.True(StandardCamera(app).GetComponent<PitchYawController>()!.Enabled);
        AssertSameDirection(gyroFacing, FacingInEnvironment(app, StandardCamera(app)));
    }
}
