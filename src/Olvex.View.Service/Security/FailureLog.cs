/*
 * Keeps failure times in a locked queue, oldest first, so that counting can drop expired ones from
 * the front.
 */
namespace Olvex.View.Service.Security;

/// <summary>Times of recent failures for one key.</summary>
internal sealed class FailureLog
{
    private const int MaxKept = 1000;
    private readonly Queue<DateTimeOffset> times = new();

    public void Add(DateTimeOffset time)
    {
        lock (times)
        {
            times.Enqueue(time);
            while (times.Count > MaxKept)
            {
                times.Dequeue();
            }
        }
    }

    public int CountSince(DateTimeOffset since)
    {
        lock (times)
        {
            // Counting also discards, so a later call with an earlier time cannot get these
            // entries back.
            while (times.Count > 0 && times.Peek() < since)
            {
                times.Dequeue();
            }
            return times.Count;
        }
    }
}
