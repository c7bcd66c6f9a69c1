using System.Diagnostics;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Paces the frame loop on its own clock: a tick at the app's frame rate (the scene steps and the
/// input is read every tick, so input, routines and answers are seen at once), and a few ticks a
/// second while the window is minimised. Between ticks the thread sleeps; it never spins.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Ticks a second while nothing can be seen.</summary>
    public const int HiddenRate = 10;

    private readonly Func<TimeSpan> now;
    private readonly Action<TimeSpan> sleep;
    private TimeSpan tickStarted;
    private bool started;

    public FramePacer()
    {
        var clock = Stopwatch.StartNew();
        now = () => clock.Elapsed;
        sleep = Thread.Sleep;
    }

    /// <summary>A pacer on a given clock and sleep (the tests drive both).</summary>
    public FramePacer(Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        this.now = now;
        this.sleep = sleep;
    }

    /// <summary>Starts a tick; returns the seconds since the last one (one frame's worth on the first).</summary>
    public float BeginTick(int framesPerSecond)
    {
        var t = now();
        float dt = started ? (float)(t - tickStarted).TotalSeconds : 1f / Math.Max(1, framesPerSecond);
        tickStarted = t;
        started = true;
        return dt;
    }

    /// <summary>Sleeps until the next tick is due at <paramref name="framesPerSecond"/> (or the hidden rate).</summary>
    public void WaitForNextTick(int framesPerSecond, bool hidden)
    {
        int rate = hidden ? Math.Min(HiddenRate, framesPerSecond) : framesPerSecond;
        var due = tickStarted + TimeSpan.FromSeconds(1.0 / Math.Max(1, rate));
        var left = due - now();
        if (left > TimeSpan.Zero) sleep(left);
    }
}
