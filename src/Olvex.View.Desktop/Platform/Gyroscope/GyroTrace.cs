using System.Globalization;
using System.Numerics;

namespace Olvex.View.Desktop.Platform.Gyroscope;

/// <summary>
/// A recorded attitude: lines "t qx qy qz qw" (seconds, unit quaternion in the device frame),
/// '#' starts a comment. Samples are played in time order and blended between.
/// </summary>
public sealed class GyroTrace
{
    private readonly (float Time, Quaternion Attitude)[] samples;

    private GyroTrace((float, Quaternion)[] samples) => this.samples = samples;

    public int Count => samples.Length;
    public float Duration => samples[^1].Time;

    public static GyroTrace Load(string path) => Parse(File.ReadLines(path));

    /// <summary>Reads a trace; throws <see cref="FormatException"/> naming the bad line.</summary>
    public static GyroTrace Parse(IEnumerable<string> lines)
    {
        var list = new List<(float, Quaternion)>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5) throw new FormatException($"Line {number}: expected \"t qx qy qz qw\".");
            var values = new float[5];
            for (int i = 0; i < 5; i++)
            {
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                    throw new FormatException($"Line {number}: \"{parts[i]}\" is not a number.");
            }
            var q = new Quaternion(values[1], values[2], values[3], values[4]);
            if (q.Length() < 1e-6f) throw new FormatException($"Line {number}: the quaternion is zero.");
            if (list.Count > 0 && values[0] < list[^1].Item1) throw new FormatException($"Line {number}: time goes backwards.");
            list.Add((values[0], Quaternion.Normalize(q)));
        }
        if (list.Count == 0) throw new FormatException("The trace holds no samples.");
        return new GyroTrace(list.ToArray());
    }

    /// <summary>The attitude at a time: the first sample before it, the last after it, blended in between.</summary>
    public Quaternion At(float time)
    {
        if (time <= samples[0].Time) return samples[0].Attitude;
        if (time >= samples[^1].Time) return samples[^1].Attitude;
        int hi = 1;
        while (samples[hi].Time < time) hi++;
        var (t0, q0) = samples[hi - 1];
        var (t1, q1) = samples[hi];
        float span = t1 - t0;
        return span <= 0 ? q1 : Quaternion.Slerp(q0, q1, (time - t0) / span);
    }
}
