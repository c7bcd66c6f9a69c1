using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Managers;

namespace Olvex.View.Common;

/// <summary>Turns the standard camera from the gyroscope's attitude each frame while gyro mode is on.</summary>
public sealed class GyroMovement : Component
{
    public PitchYawController? pitchYawController;

    private IGyroscope Gyro => Scene.Services.Get<IGyroscope>();

    protected override void Start()
    {
        pitchYawController = GetComponent<PitchYawController>();
        var gyro = Gyro;
        gyro.Enabled = gyro.IsPresent;
        ModeManager.Instance!.ToggleGyro(gyro.Enabled);
    }

    protected override void Update()
    {
        var gyro = Gyro;
        if (!gyro.IsPresent || !gyro.Enabled || pitchYawController is null) return;
        pitchYawController.SceneObject.Transform.Rotation = GyroToScene(gyro.Attitude);
    }

    /// <summary>The device's attitude in the scene's frame: (x, y, -z, -w).</summary>
    internal static Quaternion GyroToScene(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);
}
