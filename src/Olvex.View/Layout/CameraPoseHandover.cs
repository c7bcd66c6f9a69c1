using Olvex.Runtime;
using Olvex.Runtime.Rendering;

namespace Olvex.View.Layout;

/// <summary>
/// Carries the look direction between the standard camera and the XR camera: when the XR camera
/// is shown it starts where the standard camera was looking, and when it is hidden the standard
/// camera takes over from where the XR camera was looking. The XR camera's own look controller
/// (drags, arrow keys) turns it too, with head tracking on top where the device has a gyroscope.
/// </summary>
public sealed class CameraPoseHandover : Component
{
    public SceneObject? standardCamera;

    protected override void OnEnable()
    {
        if (standardCamera is null) return;
        Copy(standardCamera, SceneObject);
    }

    protected override void OnDisable()
    {
        if (standardCamera is null || standardCamera.IsGone) return;
        Copy(SceneObject, standardCamera);
    }

    private static void Copy(SceneObject from, SceneObject to)
    {
        var target = to.GetComponent<PitchYawController>();
        if (target is null) return;
        var source = from.GetComponent<PitchYawController>();
        // A controller that is switched off (gyro mode), or one that head tracking turns further,
        // is not all that turned the camera: read the pose itself.
        bool controllerAlone = source is { Enabled: true } && from.GetComponent<HeadTracking>() is not { IsTracking: true };
        var (yaw, pitch) = controllerAlone ? (source!.Yaw, source.Pitch) : Euler.YawPitchOf(from.Transform.Rotation);
        target.Yaw = yaw;
        target.Pitch = pitch;
        target.FieldOfView = from.GetComponent<Camera>()?.FieldOfView ?? target.FieldOfView;
        to.Transform.Rotation = PitchYawController.RotationFor(target.Yaw, target.Pitch);
    }
}
