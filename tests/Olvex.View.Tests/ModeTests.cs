/*
 * Checks switching between gyroscope, plain and VR viewing, and the quaternion maths under it. The
 * mode tests build an app, switch through the static ModeManager instance, which is there once the
 * app has been created, and read back the state and recorded calls of the app's services.
 * Rotations go through AssertRotation where only the orientation counts, and are compared exactly
 * where the signs of the components matter.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class ModeTests
{
    /// <summary>
    /// A negative quarter turn about X, expected on the environment while gyro mode is on.
    /// </summary>
    private static readonly Quaternion GyroOffsetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>
    /// The dot product is the cosine of half the angle between the two, so 0.9999 allows about 1.6
    /// degrees of difference.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }

    private static PitchYawController Controller(TestApp app) => app.Host.Get<PitchYawController>("Cameras/StandardCamera");

    [Fact]
    public void Gyro_mode_is_on_from_start_where_there_is_a_gyroscope()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        Assert.True(app.Gyro.Enabled);
        // The pitch and yaw controller must yield while the gyroscope steers, since both turn the
        // same camera.
        Assert.False(Controller(app).Enabled);
        AssertRotation(GyroOffsetRotation, app.Host.Find("Environment").Transform.Rotation);
    }

    [Fact]
    public void Gyro_on_then_off_leaves_the_plain_mode()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        var modes = ModeManager.Instance!;
        // Gyro is already on here; asking for it again must not keep the next call from switching
        // it off.
        modes.ToggleGyro(true);
        modes.ToggleGyro(false);
        Assert.False(app.Gyro.Enabled);
        Assert.True(Controller(app).Enabled);
        AssertRotation(Quaternion.Identity, app.Host.Find("Environment").Transform.Rotation);
        modes.ToggleGyro();
        Assert.True(app.Gyro.Enabled);
    }

    [Fact]
    public void Without_a_gyroscope_toggling_changes_nothing()
    {
        using var app = TestApp.Create();
        var environment = app.Host.Find("Environment").Transform;
        // Half a radian about Y is well outside AssertRotation's tolerance from the identity, so a
        // reset would be noticed.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        environment.Rotation = turned;
        ModeManager.Instance!.ToggleGyro();
        Assert.False(app.Gyro.Enabled);
        Assert.True(Controller(app).Enabled);
        AssertRotation(turned, environment.Rotation);
    }

    [Fact]
    public void Vr_from_gyro_mode_switches_gyro_off_first_then_starts_xr()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        // Read before entering VR, because leaving must restore these values.
        int sleep = DeviceManager.Instance!.DefaultSleepTimeout;
        float brightness = DeviceManager.Instance.DefaultBrightness;
        var modes = ModeManager.Instance!;
        modes.ToggleVr();
        Assert.True(modes.XrMode);
        Assert.False(app.Gyro.Enabled);
        Assert.Equal(new[] { "InitializeLoader", "StartSubsystems" }, app.Xr.Calls);
        Assert.Equal(-1, app.Screen.SleepTimeout);
        Assert.Equal(1f, app.Screen.Brightness);
        // With no profile present, entering VR scans for one.
        Assert.Equal(new[] { "ScanProfile" }, app.Vr.Calls);

        modes.ToggleVr();
        Assert.False(modes.XrMode);
        // Gyro was on before VR but is not brought back on leaving.
        Assert.False(app.Gyro.Enabled);
        Assert.Equal(new[] { "InitializeLoader", "StartSubsystems", "StopSubsystems", "DeinitializeLoader" }, app.Xr.Calls);
        Assert.Equal(sleep, app.Screen.SleepTimeout);
        Assert.Equal(brightness, app.Screen.Brightness);
    }

    [Fact]
    public void Vr_does_not_scan_with_a_profile_and_skips_xr_stop_when_it_never_initialised()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        app.Vr.IsProfilePresent = true;
        app.Xr.InitializationSucceeds = false;
        var modes = ModeManager.Instance!;
        modes.ToggleVr();
        modes.ToggleVr();
        Assert.Empty(app.Vr.Calls);
        // The start is still attempted after the failed initialisation, but the second toggle adds
        // no stop calls.
        Assert.Equal(new[] { "InitializeLoader", "StartSubsystems" }, app.Xr.Calls);
        Assert.Equal(DeviceManager.Instance!.DefaultBrightness, app.Screen.Brightness);
    }

    [Fact]
    public void The_camera_follows_the_attitude_in_gyro_mode()
    {
        using var app = TestApp.Create(o => o.Device = DeviceProfile.AndroidPhone);
        app.Gyro.Attitude = new Quaternion(0.5f, 0.5f, 0.5f, 0.5f);
        app.Host.Step();
        Assert.Equal(new Quaternion(0.5f, 0.5f, -0.5f, -0.5f), app.Host.Find("Cameras/StandardCamera").Transform.Rotation);
    }

    /// <summary>
    /// Component signs are compared, not orientations: the identity must come out with w = -1,
    /// although that is the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -0.5f, -0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    public void GyroToScene_negates_z_and_w(float x, float y, float z, float w, float ex, float ey, float ez, float ew) =>
        Assert.Equal(new Quaternion(ex, ey, ez, ew), GyroMovement.GyroToScene(new Quaternion(x, y, z, w)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ApplyGyroOffset_sets_the_offset_or_the_identity(bool enabled)
    {
        using var app = TestApp.Create();
        var obj = app.Scene.CreateObject("Target");
        // One radian about Z matches neither expected result, so leaving the rotation alone would
        // fail in both cases.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        app.Gyro.Enabled = enabled;
        obj.Transform.ApplyGyroOffset(app.Gyro);
        AssertRotation(enabled ? GyroOffsetRotation : Quaternion.Identity, obj.Transform.Rotation);
    }
}
