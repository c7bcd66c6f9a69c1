/*
 * Checks that toggling XR from the viewer carries yaw and pitch into the XR camera and carries the
 * yaw back on leaving. The test sets a known pose, toggles, drags across the window and toggles
 * again, comparing the controllers of the two cameras.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;

namespace Olvex.View.Tests.Layout;

public class CameraPoseHandoverTests
{
    [Fact]
    public void Vr_starts_where_the_view_looked_turns_by_dragging_and_hands_the_pose_back()
    {
        using var app = TestApp.Create(o =>
        {
            o.StoredToken = "tok";
            o.Settings.StartState = InterfaceState.Viewer;
            o.Device = DeviceProfile.IPhone;
        });
        app.Gyro.IsPresent = false;
        app.Host.Step();
        var standard = app.Host.Get<PitchYawController>("Cameras/StandardCamera");
        var xr = app.Host.Find("Cameras/XrCamera");
        standard.Enabled = true;
        standard.Yaw = 40;
        standard.Pitch = -10;

        app.Host.Get<ViewerControls>("Viewer").ToggleXr();
        var inVr = xr.GetComponent<PitchYawController>()!;
        Assert.True(xr.ActiveInHierarchy);
        Assert.Equal((40f, -10f), (inVr.Yaw, inVr.Pitch));

        var middle = new Vector2(app.Host.WindowWidth / 2f, app.Host.WindowHeight / 2f);
        app.Host.Drag(middle, middle + new Vector2(-200, 0));
        // The drag must move yaw off 40, or the equality after leaving would also hold with no
        // hand-back.
        Assert.NotEqual(40f, inVr.Yaw);

        app.Host.Get<ViewerControls>("Viewer").ToggleXr();
        Assert.False(xr.ActiveInHierarchy);
        Assert.Equal(inVr.Yaw, standard.Yaw);
    }
}
