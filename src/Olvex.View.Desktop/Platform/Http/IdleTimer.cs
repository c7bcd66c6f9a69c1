namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// A cancellation that fires when nothing happened for a while: restarted before every wait for
/// bytes, so a slow answer that keeps coming never ends, and a stalled one ends after the limit.
/// </summary>
public sealed class IdleTimer : IDisposable
{
    private readonly CancellationTokenSource source;
    private readonly TimeSpan limit;

    public IdleTimer(TimeSpan limit, CancellationToken outer)
    {
        this.limit = limit;
        source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        source.CancelAfter(limit);
    }

    public CancellationToken Token => source.Token;

    /// <summary>True once the limit passed without a restart.</summary>
    public bool Fired => source.IsCancellationRequested;

    public void Restart() => source.CancelAfter(limit);

    public void Dispose() => source.Dispose();
}
