using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.UI;

namespace Olvex.View.Managers;

/// <summary>Switches gyro mode and VR mode on and off.</summary>
public sealed class ModeManager : Component
{
    public static ModeManager? Instance { get; private set; }

    public bool XrMode { get; private set; }
    public Transform? environment;
    public ButtonStyleUpdate? gyroButton;
    public PitchYawController? pitchYawController;

    private IGyroscope Gyro => Scene.Services.Get<IGyroscope>();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;
    }

    protected override void Start()
    {
        var gyroMovement = Scene.FindObjectOfType<GyroMovement>();
        pitchYawController = gyroMovement?.GetComponent<PitchYawController>();
        var gyro = Gyro;
        gyro.Enabled = gyro.IsPresent;
        ToggleGyro(gyro.Enabled);
    }

    public void ToggleVr() => ToggleVr(!XrMode);

    public void ToggleGyro() => ToggleGyro(!Gyro.Enabled);

    /// <summary>
    /// Sets gyro mode; on a device without a gyroscope nothing changes. Leaving gyro mode hands
    /// the look to the touch controller, so the view stays where the gyroscope had turned it.
    /// </summary>
    public void ToggleGyro(bool value)
    {
        var gyro = Gyro;
        if (!gyro.IsPresent) return;
        Quaternion? gyroLook = gyro.Enabled && !value ? LookInEnvironment() : null;
        gyro.Enabled = value;
        environment!.ApplyGyroOffset(gyro);
        Transform.Rotation = Quaternion.Identity;
        pitchYawController!.Enabled = !value;
        if (gyroLook is { } look) TakeOverLook(look);
    }

    /// <summary>The standard camera's rotation as seen from the environment (what part of the panorama it faces).</summary>
    private Quaternion LookInEnvironment()
    {
        var camera = pitchYawController!.Transform.Rotation;
        return Quaternion.Normalize(Quaternion.Concatenate(camera, Quaternion.Inverse(environment!.Rotation)));
    }

    /// <summary>Turns the touch controller so that the camera faces the same part of the environment as before (roll is dropped).</summary>
    private void TakeOverLook(Quaternion lookInEnvironment)
    {
        var world = Quaternion.Concatenate(lookInEnvironment, environment!.Rotation);
        var (yaw, pitch) = Euler.YawPitchOf(world);
        var controller = pitchYawController!;
        controller.Yaw = yaw;
        controller.Pitch = pitch;
        controller.Transform.Rotation = PitchYawController.RotationFor(controller.Yaw, controller.Pitch);
    }

    private void ToggleVr(bool vr)
    {
        XrMode = vr;
        if (Gyro.Enabled)
        {
            ToggleGyro(false);
            gyroButton!.UpdateStyle(false);
        }
        var screen = Scene.Services.Get<IScreen>();
        var xr = Scene.Services.Get<IXrManager>();
        if (vr)
        {
            xr.InitializeLoader();
            xr.StartSubsystems();
            screen.SleepTimeout = -1;
            screen.Brightness = 1.0f;
            var viewer = Scene.Services.Get<IVrViewerSdk>();
            if (!viewer.IsProfilePresent) viewer.ScanProfile();
        }
        else
        {
            screen.SleepTimeout = DeviceManager.Instance!.DefaultSleepTimeout;
            screen.Brightness = DeviceManager.Instance.DefaultBrightness;
            if (xr.IsInitializationComplete)
            {
                xr.StopSubsystems();
                xr.DeinitializeLoader();
            }
        }
    }
}
