namespace Olvex.Runtime.Rendering;

/// <summary>
/// A picture handed over before all its pixels are in: a worker still writes its finer mipmap
/// levels, while the levels from <see cref="FilledFromLevel"/> down are already there. The host
/// may show those meanwhile and the whole picture once <see cref="IsComplete"/>.
/// </summary>
public sealed class PendingPixels(int filledFromLevel)
{
    private const int Filling = 0, Done = 1, Broken = 2;
    private volatile int state;
    private readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The finest level already filled; every smaller one is filled too.</summary>
    public int FilledFromLevel { get; } = filledFromLevel;

    /// <summary>Every level is in; the worker no longer writes.</summary>
    public bool IsComplete => state == Done;

    /// <summary>The finer levels will never come (their decode failed); the filled ones stay valid.</summary>
    public bool Failed => state == Broken;

    public void Complete()
    {
        state = Done;
        settled.TrySetResult();
    }

    public void Fail()
    {
        state = Broken;
        settled.TrySetResult();
    }

    /// <summary>Runs <paramref name="action"/> once the worker no longer writes: at once when it already stopped, else on a pool thread.</summary>
    public void AfterWriting(Action action)
    {
        if (settled.Task.IsCompleted) action();
        else settled.Task.ContinueWith(_ => action(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
