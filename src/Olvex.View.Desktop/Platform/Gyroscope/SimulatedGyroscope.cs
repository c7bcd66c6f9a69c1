using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Gyroscope;

/// <summary>
/// The simulated device's attitude sensor, in the device's own frame (x right along the screen,
/// y up along it, z out of the screen). It starts held upright with the screen facing the user.
/// Keys: J/L turn left/right about the vertical, I/K tilt the top towards/away from the user
/// (the view looks up/down), U/O roll; a trace file replaces the keys.
/// </summary>
public sealed class SimulatedGyroscope : IGyroscope
{
    public const float DegreesPerSecond = 60f;

    /// <summary>Upright, screen facing the user: a quarter turn about the device's x axis from lying flat.</summary>
    public static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private readonly GyroTrace? trace;
    private float traceTime;
    private Quaternion attitude = Upright;

    public SimulatedGyroscope(bool present, GyroTrace? trace = null)
    {
        IsPresent = present;
        this.trace = trace;
        if (trace is not null) attitude = trace.At(0);
    }

    public bool IsPresent { get; }
    public bool Enabled { get; set; }
    public Quaternion Attitude => IsPresent ? attitude : Quaternion.Identity;

    /// <summary>Advances the attitude by one frame of held keys, or along the trace.</summary>
    public void Advance(InputSnapshot input, float deltaSeconds, bool keysFree = true)
    {
        if (!IsPresent || deltaSeconds <= 0) return;
        if (trace is not null)
        {
            traceTime += deltaSeconds;
            attitude = trace.At(traceTime);
            return;
        }
        if (!keysFree) return;
        float step = DegreesPerSecond * MathF.PI / 180f * deltaSeconds;
        float yaw = Axis(input, Key.J, Key.L) * step;
        float tilt = Axis(input, Key.I, Key.K) * step;
        float roll = Axis(input, Key.U, Key.O) * step;
        if (yaw == 0 && tilt == 0 && roll == 0) return;
        // Yaw about the world vertical (applied after); tilt and roll about the device's own axes.
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw);
        var local = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        attitude = Quaternion.Normalize(world * attitude * local);
    }

    private static float Axis(InputSnapshot input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
