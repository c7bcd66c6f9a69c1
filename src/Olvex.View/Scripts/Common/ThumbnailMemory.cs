namespace Olvex.View.Common;

/// <summary>
/// Keeps the decoded pictures of all live thumbnails within one budget of bytes. A new picture is
/// let in after the least recently seen holders that are out of view now give theirs up; when
/// that is not enough it is refused and its card keeps the placeholder.
/// </summary>
public sealed class ThumbnailMemory
{
    /// <summary>128 MiB of decoded pixels (the GPU holds one more copy of each).</summary>
    public const long DefaultCapacity = 128L * 1024 * 1024;

    private readonly Dictionary<IThumbnailHolder, long> held = new();

    public ThumbnailMemory(long capacityBytes = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityBytes);
        Capacity = capacityBytes;
    }

    public long Capacity { get; }

    /// <summary>Bytes held by live thumbnails now.</summary>
    public long InUse { get; private set; }

    public int Holders => held.Count;

    /// <summary>
    /// Asks room for <paramref name="bytes"/> for <paramref name="holder"/> (whatever it held
    /// before is counted as given back). True when the picture may be kept.
    /// </summary>
    public bool TryAdmit(IThumbnailHolder holder, long bytes)
    {
        Release(holder);
        if (bytes > Capacity) return false;
        if (InUse + bytes > Capacity)
        {
            var candidates = held.Keys.Where(h => !h.IsInView).OrderBy(h => h.LastSeenFrame).ToList();
            foreach (var other in candidates)
            {
                if (InUse + bytes <= Capacity) break;
                Release(other);
                other.GiveUpThumbnail();
            }
            if (InUse + bytes > Capacity) return false;
        }
        held[holder] = bytes;
        InUse += bytes;
        return true;
    }

    /// <summary>The holder no longer keeps a picture (it was freed or replaced).</summary>
    public void Release(IThumbnailHolder holder)
    {
        if (held.Remove(holder, out long bytes)) InUse -= bytes;
    }
}
