using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Extensions;

namespace Olvex.View.Layout;

/// <summary>
/// Head tracking for the XR camera on a device with a gyroscope: the camera keeps the pose it was
/// handed when VR began and turns by however far the device has turned since, as a phone in a
/// head-mounted viewer does. The camera's own look controller (drags) still turns that pose.
/// </summary>
public sealed class HeadTracking : Component
{
    private Quaternion startLook = Quaternion.Identity;

    /// <summary>Whether the gyroscope is turning the camera.</summary>
    public bool IsTracking { get; private set; }

    protected override void OnEnable()
    {
        var gyro = Scene.Services.TryGet<IGyroscope>();
        IsTracking = gyro is { IsPresent: true };
        if (IsTracking) startLook = DeviceLook(gyro!);
    }

    protected override void OnDisable() => IsTracking = false;

    protected override void LateUpdate()
    {
        if (!IsTracking) return;
        var gyro = Scene.Services.TryGet<IGyroscope>();
        if (gyro is not { IsPresent: true }) return;
        var controller = GetComponent<PitchYawController>();
        var pose = controller is null ? Transform.Rotation : PitchYawController.RotationFor(controller.Yaw, controller.Pitch);
        // The device's turn since VR began, in the scene's frame, applied after the pose.
        var turn = Quaternion.Concatenate(Quaternion.Inverse(startLook), DeviceLook(gyro));
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(pose, turn));
    }

    /// <summary>Where the device faces the panorama: the pose gyro mode gives the camera, seen from its offset environment.</summary>
    private static Quaternion DeviceLook(IGyroscope gyro)
    {
        var offset = Euler.ToQuaternion(TransformExtensions.GyroOffset);
        return Quaternion.Concatenate(GyroMovement.GyroToScene(gyro.Attitude), Quaternion.Inverse(offset));
    }
}
