using System.Collections.Concurrent;
using Olvex.View.Desktop.Platform;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Threads for work that may take every idle core but should give way to the frame: on Linux each
/// thread lowers its own scheduling priority (nice 10) once, so while the software renderer's
/// threads and the main thread want the cores they get them first, and the work takes the rest.
/// Elsewhere (or where the system refuses) the threads run at the usual priority.
/// </summary>
public sealed class YieldingWorkers : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> queue = new();
    private readonly int count;
    private readonly Lazy<Thread[]> threads;

    [ThreadStatic]
    private static bool onWorker;

    /// <summary>Up to <paramref name="count"/> threads, started when the first work comes.</summary>
    public YieldingWorkers(int count)
    {
        this.count = Math.Max(1, count);
        threads = new Lazy<Thread[]>(Start);
    }

    public override int MaximumConcurrencyLevel => count;

    private Thread[] Start()
    {
        var started = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            started[i] = new Thread(Run) { IsBackground = true, Name = $"yielding worker {i + 1}" };
            started[i].Start();
        }
        return started;
    }

    /// <summary>Whether the workers lowered their priority (false where the system does not let them).</summary>
    public bool Yielding { get; private set; }

    private void Run()
    {
        onWorker = true;
        if (BackgroundPriority.LowerCurrentThread()) Yielding = true;
        // Not GetConsumingEnumerable: its enumerator holds the last task while it waits for the
        // next, and with it whatever the task's work captured (a decoded picture's whole buffer).
        while (queue.TryTake(out var task, Timeout.Infinite)) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task)
    {
        _ = threads.Value;
        queue.Add(task);
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        onWorker && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    public void Dispose() => queue.CompleteAdding();
}
