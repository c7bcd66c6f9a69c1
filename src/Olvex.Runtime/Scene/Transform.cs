using System.Numerics;

namespace Olvex.Runtime;

/// <summary>
/// Position, rotation and scale relative to the parent. Rotations are unit quaternions in a
/// left-handed frame: x right, y up, z forward.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;

    internal Transform(SceneObject owner) => this.owner = owner;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    private Transform? ParentTransform => owner.Parent?.Transform;

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? LocalRotation : Quaternion.Normalize(Quaternion.Concatenate(LocalRotation, parent.Rotation));
        }
        set
        {
            var parent = ParentTransform;
            LocalRotation = parent is null
                ? value
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation)));
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = ParentTransform;
            if (parent is null) return LocalPosition;
            return parent.Position + Vector3.Transform(LocalPosition * parent.LocalScale, parent.Rotation);
        }
        set
        {
            var parent = ParentTransform;
            if (parent is null) { LocalPosition = value; return; }
            var local = Vector3.Transform(value - parent.Position, Quaternion.Inverse(parent.Rotation));
            LocalPosition = new Vector3(
                parent.LocalScale.X == 0 ? 0 : local.X / parent.LocalScale.X,
                parent.LocalScale.Y == 0 ? 0 : local.Y / parent.LocalScale.Y,
                parent.LocalScale.Z == 0 ? 0 : local.Z / parent.LocalScale.Z);
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> about this transform's own up axis.</summary>
    public void RotateAboutLocalUp(float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        // Local-space turn: applied before the existing rotation.
        LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(turn, LocalRotation));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}
