/*
 * Checks the simulated gyroscope by the direction a viewer would look, not by raw quaternions.
 * ViewDirection turns an attitude into a vector in the panorama's frame, where x is right, y is up
 * and z is straight ahead. The tests drive the attitude either with held keys or with a recorded
 * trace, and Advance moves the time on by the seconds it is given. Malformed traces are tested
 * through the parser alone.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.View.Desktop.Platform.Gyroscope;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformGyroscopeTests
{
    /// <summary>The view direction in the panorama's frame, composed as the app does in gyro mode.</summary>
    private static Vector3 ViewDirection(Quaternion attitude)
    {
        // Negating z and w changes the handedness of the rotation. An attitude of 90 degrees about
        // x, (0.707, 0, 0, 0.707), becomes (0.707, 0, 0, -0.707). That is the environment
        // quaternion with its sign flipped, hence the same rotation, so the two cancel and the
        // view is (0, 0, 1).
        var camera = new Quaternion(attitude.X, attitude.Y, -attitude.Z, -attitude.W);          // GyroToScene
        var environment = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);        // GyroOffset (-90 about x)
        return Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(environment) * camera);
    }

    [Fact]
    public void Held_upright_the_camera_looks_at_the_horizon()
    {
        var gyro = new SimulatedGyroscope(present: true);
        var forward = ViewDirection(gyro.Attitude);
        Assert.Equal(0f, forward.X, 3);
        Assert.Equal(0f, forward.Y, 3);
        Assert.Equal(1f, forward.Z, 3);
    }

    [Theory]
    [InlineData(Key.J, -1, 0)] // turn left: the view turns left (scene x is right)
    [InlineData(Key.L, 1, 0)]
    [InlineData(Key.I, 0, 1)]  // tilt: the view looks up (scene y is up)
    [InlineData(Key.K, 0, -1)]
    public void Keys_turn_and_tilt_the_view_the_way_the_device_moves(Key key, int sideways, int upwards)
    {
        var gyro = new SimulatedGyroscope(present: true);
        var input = new InputSnapshot();
        input.HoldKey(key);
        gyro.Advance(input, 0.5f);
        var forward = ViewDirection(gyro.Attitude);
        // Rounding comes before Sign because float noise such as 0.0000001 would otherwise count
        // as a turn on the axis that should stay at 0.
        Assert.Equal(sideways, Math.Sign(MathF.Round(forward.X, 3)));
        Assert.Equal(upwards, Math.Sign(MathF.Round(forward.Y, 3)));
        // The view is a unit vector, so z above 0.5 means half a second of a held key turns it by
        // less than 60 degrees.
        Assert.True(forward.Z > 0.5f);
    }

    [Fact]
    public void Without_a_gyroscope_nothing_moves_and_focused_text_keeps_the_keys()
    {
        var input = new InputSnapshot();
        input.HoldKey(Key.J);
        var none = new SimulatedGyroscope(present: false);
        none.Advance(input, 1f);
        // An absent gyroscope reports Identity, whereas a present one at rest reports Upright, as
        // the second half of this test shows.
        Assert.Equal(Quaternion.Identity, none.Attitude);

        var typing = new SimulatedGyroscope(present: true);
        typing.Advance(input, 1f, keysFree: false);
        Assert.Equal(SimulatedGyroscope.Upright, typing.Attitude);
    }

    [Fact]
    public void The_shipped_trace_replays_with_blending_and_holds_at_the_end()
    {
        var file = Path.Combine(RepositoryRoot(), "docs", "gyro-trace-example.txt");
        var trace = GyroTrace.Load(file);
        var gyro = new SimulatedGyroscope(present: true, trace);
        Assert.Equal(0, ViewDirection(gyro.Attitude).X, 3);

        gyro.Advance(new InputSnapshot(), 2f);
        Assert.True(ViewDirection(gyro.Attitude).X < -0.99f, "two seconds in, the device has turned a quarter to the left");
        // The calls add up, so this samples the trace at 3 s. Halfway through a quarter turn is 45
        // degrees, and -sin 45 is about -0.707, inside the range below.
        gyro.Advance(new InputSnapshot(), 1f);
        var halfWayBack = ViewDirection(gyro.Attitude);
        Assert.InRange(halfWayBack.X, -0.75f, -0.65f);
        gyro.Advance(new InputSnapshot(), 100f);
        Assert.Equal(trace.At(trace.Duration), gyro.Attitude);
    }

    /// <summary>
    /// A sample is a time followed by four quaternion numbers. The rows cover a missing number, a
    /// non-number, a quaternion of length zero, a time going from 1 back to 0, and a text without
    /// samples.
    /// </summary>
    [Theory]
    [InlineData("0 0 0 0 1\n1 0 0 0", "Line 2")]
    [InlineData("0 0 0 x 1", "Line 1")]
    [InlineData("0 0 0 0 0", "zero")]
    [InlineData("1 0 0 0 1\n0 0 0 0 1", "backwards")]
    [InlineData("# only comments\n\n", "no samples")]
    public void A_bad_trace_is_refused_with_its_line(string text, string reason)
    {
        var error = Assert.Throws<FormatException>(() => GyroTrace.Parse(text.Split('\n')));
        Assert.Contains(reason, error.Message);
    }

    internal static string RepositoryRoot()
    {
        // The search starts at the test binaries and climbs to the folder holding the solution, so
        // the working directory does not matter. Parent is null above the file system's root,
        // which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Olvex.View.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root is not above the tests.");
    }
}
