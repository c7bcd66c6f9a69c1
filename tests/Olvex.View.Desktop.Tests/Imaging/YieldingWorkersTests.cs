using System.Collections.Concurrent;
using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Tests;

public sealed class YieldingWorkersTests
{
    /// <summary>The nice value of the calling thread, from the kernel's own account of it.</summary>
    private static int OwnNice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // Fields after the command's closing parenthesis: state is field 3, nice field 19.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[19 - 3], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Work_spread_over_the_workers_runs_whole_on_threads_that_give_way()
    {
        Assert.True(OperatingSystem.IsLinux(), "this checks the Linux scheduling priority");
        using var workers = new YieldingWorkers(4);
        var sums = new long[1000];
        var nices = new ConcurrentDictionary<int, int>();
        int callerThread = Environment.CurrentManagedThreadId, callerNice = OwnNice();
        Parallel.For(0, sums.Length, new ParallelOptions { MaxDegreeOfParallelism = 4, TaskScheduler = workers }, i =>
        {
            for (int k = 0; k <= i; k++) sums[i] += k;
            if (Environment.CurrentManagedThreadId != callerThread) nices[Environment.CurrentManagedThreadId] = OwnNice();
        });
        for (int i = 0; i < sums.Length; i++) Assert.Equal((long)i * (i + 1) / 2, sums[i]);
        Assert.NotEmpty(nices);
        // The workers ask for nice 10 (which a runner already at 10 is granted too); a runner
        // nicer than that keeps its own.
        Assert.Equal(callerNice <= 10, workers.Yielding);
        Assert.All(nices.Values, nice => Assert.Equal(Math.Max(10, callerNice), nice));
    }

    /// <summary>Runs a split over the workers whose body captures a buffer, as the split decode's does; returns the buffer, weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> SplitCapturing(TaskScheduler workers)
    {
        var buffer = new byte[4096];
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 4, TaskScheduler = workers }, i => buffer[i] = 1);
        return new WeakReference<byte[]>(buffer);
    }

    [Fact]
    public void Finished_work_leaves_nothing_it_captured_behind_on_the_waiting_workers()
    {
        using var workers = new YieldingWorkers(4);
        var buffer = SplitCapturing(workers);

        // The workers go back to waiting a moment after the split returns; until then they may still hold it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        bool collected;
        do
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            collected = !buffer.TryGetTarget(out _);
            if (!collected) Thread.Sleep(10);
        }
        while (!collected && DateTime.UtcNow < deadline);
        Assert.True(collected, "a waiting worker still holds the last work and the buffer it captured");
    }
}
