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
        // The workers ask for nice 10; a runner already nicer than that keeps its own.
        Assert.Equal(callerNice < 10, workers.Yielding);
        Assert.All(nices.Values, nice => Assert.Equal(Math.Max(10, callerNice), nice));
    }
}
