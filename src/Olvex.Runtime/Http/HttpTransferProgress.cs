namespace Olvex.Runtime.Http;

/// <summary>
/// How much of an answer's body has arrived, written by the transport's thread and read by the
/// main thread while the exchange runs.
/// </summary>
public sealed class HttpTransferProgress
{
    private long received;
    private long length = -1;

    /// <summary>Body bytes received so far.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>The body's length as the answer announced it, or null when it did not.</summary>
    public long? Length => Interlocked.Read(ref length) is var l && l >= 0 ? l : null;

    /// <summary>The received share of the announced length, 0 to 1, or null when no length is known.</summary>
    public float? Fraction => Length is > 0 and var total ? (float)Math.Clamp((double)Received / total, 0, 1) : null;

    public void Start(long? announcedLength)
    {
        Interlocked.Exchange(ref received, 0);
        Interlocked.Exchange(ref length, announcedLength is >= 0 ? announcedLength.Value : -1);
    }

    public void Add(long bytes) => Interlocked.Add(ref received, bytes);
}
