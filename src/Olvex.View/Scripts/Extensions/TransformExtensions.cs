using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Services;

namespace Olvex.View.Extensions;

public static class TransformExtensions
{
    /// <summary>Euler angles in degrees: a turn of -90 about x.</summary>
    public static readonly Vector3 GyroOffset = new(-90f, 0f, 0f);

    /// <summary>
    /// With the gyroscope enabled, sets the world rotation to <see cref="GyroOffset"/>;
    /// otherwise to the identity. The flag is read at the time of the call.
    /// </summary>
    public static void ApplyGyroOffset(this Transform transform, IGyroscope gyroscope)
    {
        transform.Rotation = gyroscope.Enabled ? Euler.ToQuaternion(GyroOffset) : Quaternion.Identity;
    }
}
