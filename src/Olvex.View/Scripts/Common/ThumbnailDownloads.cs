namespace Olvex.View.Common;

/// <summary>
/// How many thumbnails may be on their way at once. A card takes a place before it fetches and
/// gives it back when the picture came, failed or was abandoned; a card that finds none asks again
/// on its next frame. Cards on the screen may take every place, cards only near it leave some for
/// those on it. A fast scroll through thousands of cards so starts a few downloads, not one for
/// every card passing by, and only a few pictures are decoded at the same time.
/// </summary>
public sealed class ThumbnailDownloads
{
    public const int DefaultLimit = 24;

    private readonly HashSet<IThumbnailHolder> running = new();

    public ThumbnailDownloads(int limit = DefaultLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        Limit = limit;
    }

    public int Limit { get; }

    /// <summary>Downloads on their way now.</summary>
    public int Running => running.Count;

    /// <summary>Whether <paramref name="holder"/> may fetch now (true again for one that holds a place already).</summary>
    public bool TryBegin(IThumbnailHolder holder, bool onScreen)
    {
        if (running.Contains(holder)) return true;
        int places = onScreen ? Limit : Math.Max(1, Limit / 2);
        if (running.Count >= places) return false;
        running.Add(holder);
        return true;
    }

    /// <summary>The holder's download ended in whatever way.</summary>
    public void End(IThumbnailHolder holder) => running.Remove(holder);
}
