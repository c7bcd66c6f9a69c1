namespace Olvex.Runtime.Rendering;

/// <summary>A view into the 3D scene: its object's world rotation and a vertical field of view.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 70f;

    /// <summary>Drawn as two eye views side by side by the XR renderer.</summary>
    public bool Stereo { get; set; }
}
