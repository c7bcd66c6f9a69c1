using System.Numerics;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// One view into the environment sphere: the camera's axes expressed in the sphere's own frame,
/// the vertical field of view, and a sideways shift of the projection centre (an eye's lens).
/// </summary>
public readonly record struct PanoramaView(Vector3 Right, Vector3 Up, Vector3 Forward, float VerticalFovDegrees, float CentreShiftX = 0)
{
    /// <summary>The view of a camera with world rotation <paramref name="camera"/> into a sphere with world rotation <paramref name="sphere"/>.</summary>
    public static PanoramaView From(Quaternion camera, Quaternion sphere, float verticalFovDegrees, float centreShiftX = 0)
    {
        var toSphere = Quaternion.Inverse(Quaternion.Normalize(sphere));
        var cam = Quaternion.Normalize(camera);
        Vector3 Axis(Vector3 local) => Vector3.Transform(Vector3.Transform(local, cam), toSphere);
        return new PanoramaView(Axis(Vector3.UnitX), Axis(Vector3.UnitY), Axis(Vector3.UnitZ), verticalFovDegrees, centreShiftX);
    }
}
