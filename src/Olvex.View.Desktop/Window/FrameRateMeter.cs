namespace Olvex.View.Desktop.Window;

/// <summary>Frames drawn over the last second, counted by the frame loop itself (whichever way the frames were shown).</summary>
public sealed class FrameRateMeter
{
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(1);
    private readonly Queue<TimeSpan> drawn = new();

    /// <summary>Notes a frame drawn at <paramref name="now"/>.</summary>
    public void Drawn(TimeSpan now)
    {
        drawn.Enqueue(now);
        while (drawn.Count > 0 && now - drawn.Peek() >= Span) drawn.Dequeue();
    }

    /// <summary>Frames a second as of the last frame drawn.</summary>
    public int Rate => drawn.Count;
}
