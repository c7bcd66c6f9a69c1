using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Keeps a background thread to a share of one core while nobody waits for its work: after each
/// piece of work <see cref="Keep"/> sleeps until the thread's own CPU time, divided by the share,
/// is no more than the time since it started. <see cref="Hurry"/> (from any thread) ends the
/// sleep at once and every later one: from then on the thread goes flat out.
/// </summary>
public sealed partial class CpuShare : IDisposable
{
    private readonly double share;
    private readonly Func<TimeSpan> threadCpu;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly ManualResetEventSlim hurried = new();
    private volatile bool sleeping;

    /// <param name="share">Cores the thread may use on average, above 0 and at most 1.</param>
    /// <param name="threadCpu">The calling thread's CPU time so far (<see cref="CurrentThreadCpu"/> unless a test stands in).</param>
    public CpuShare(double share, Func<TimeSpan>? threadCpu = null)
    {
        if (share is <= 0 or > 1) throw new ArgumentOutOfRangeException(nameof(share), share, "A share of a core is above 0 and at most 1.");
        this.share = share;
        this.threadCpu = threadCpu ?? CurrentThreadCpu;
    }

    /// <summary>Whether <see cref="Hurry"/> was called.</summary>
    public bool Hurried => hurried.IsSet;

    /// <summary>Whether the thread sleeps in <see cref="Keep"/> right now.</summary>
    public bool Sleeping => sleeping;

    /// <summary>Ends any sleep now and lets the thread go flat out from now on.</summary>
    public void Hurry() => hurried.Set();

    /// <summary>How long a thread that used <paramref name="cpu"/> in <paramref name="elapsed"/> must rest to be within <paramref name="share"/>.</summary>
    public static TimeSpan RestFor(TimeSpan cpu, TimeSpan elapsed, double share)
    {
        var due = cpu / share;
        return due > elapsed ? due - elapsed : TimeSpan.Zero;
    }

    /// <summary>On the paced thread, after a piece of work: sleeps until it is within its share, unless hurried.</summary>
    public void Keep()
    {
        if (hurried.IsSet) return;
        var rest = RestFor(threadCpu(), wall.Elapsed, share);
        if (rest <= TimeSpan.Zero) return;
        sleeping = true;
        try
        {
            hurried.Wait(rest);
        }
        finally
        {
            sleeping = false;
        }
    }

    /// <summary>On the paced thread: sleeps until <see cref="Hurry"/> is called (work that only someone using the app will need).</summary>
    public void AwaitHurry()
    {
        if (hurried.IsSet) return;
        sleeping = true;
        try
        {
            hurried.Wait();
        }
        finally
        {
            sleeping = false;
        }
    }

    /// <summary>The calling thread's CPU time; zero where the system cannot tell (the thread is then never held back).</summary>
    public static TimeSpan CurrentThreadCpu()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var time) == 0 ? TimeSpan.FromTicks(time.Seconds * TimeSpan.TicksPerSecond + time.Nanoseconds / 100) : TimeSpan.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return TimeSpan.Zero;
        }
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public void Dispose() => hurried.Dispose();
}
