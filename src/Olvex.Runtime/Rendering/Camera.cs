namespace Olvex.Runtime.Rendering;

/// <summary>A view into the 3D scene: its object's world rotation and a vertical field of view.</summary>
public sealed class Camera : Component
{
    public const float DefaultFieldOfView = 70f;

    public float FieldOfView { get; set; } = DefaultFieldOfView;

    /// <summary>Drawn as two eye views side by side by the XR renderer.</summary>
    public bool Stereo { get; set; }
}
