using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// A scene with only a camera at a fixed yaw, pitch and field of view and the environment sphere
/// carrying one picture: the renderer's check, compared pixel by pixel with a CPU reprojection.
/// </summary>
public static class PanoramaCheckScene
{
    public static IReadOnlyList<SceneObject> Build(Scene scene, Texture2D picture, float yawDegrees, float pitchDegrees, float fovDegrees)
    {
        var camera = scene.NewObject("StandardCamera");
        camera.AddComponent<Camera>().FieldOfView = fovDegrees;
        camera.Transform.LocalRotation = YawPitch(yawDegrees, pitchDegrees);

        var xrCamera = scene.NewObject("XrCamera");
        var stereo = xrCamera.AddComponent<Camera>();
        stereo.Stereo = true;
        stereo.FieldOfView = fovDegrees;
        xrCamera.Transform.LocalRotation = camera.Transform.LocalRotation;

        var sphere = scene.NewObject("Environment");
        sphere.AddComponent<MeshRenderer>().Material.MainTexture = picture;
        return [camera, xrCamera, sphere];
    }

    /// <summary>Yaw about the world's up axis, then pitch about the turned x axis (positive looks down).</summary>
    public static Quaternion YawPitch(float yawDegrees, float pitchDegrees)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        return Quaternion.Concatenate(pitch, yaw);
    }
}
