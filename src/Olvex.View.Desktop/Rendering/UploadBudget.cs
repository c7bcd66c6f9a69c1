using System.Diagnostics;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// What one frame may still spend on uploads: bytes and time. The first piece of a frame always
/// goes, so every frame makes progress, unless the frame was closed; an unlimited budget serves
/// start-up work.
/// </summary>
public sealed class UploadBudget
{
    private readonly long bytesPerFrame;
    private readonly long ticksPerFrame;
    private long bytesLeft;
    private long ticksSpent;
    private long tickLimit;
    private bool unlimited;
    private bool closed;
    private bool usualOnly;

    public UploadBudget(long bytesPerFrame, TimeSpan timePerFrame)
    {
        this.bytesPerFrame = bytesPerFrame;
        ticksPerFrame = (long)(timePerFrame.TotalSeconds * Stopwatch.Frequency);
        Refill();
    }

    /// <summary>Bytes uploaded since the start.</summary>
    public long UploadedBytes { get; private set; }

    public long BytesLeft => unlimited ? long.MaxValue : bytesLeft;

    /// <summary>Work outside any frame (start-up): it may wait for what it needs.</summary>
    public bool IsUnlimited => unlimited;

    /// <summary>Nothing was spent in this frame yet (always so for an unlimited budget).</summary>
    public bool Untouched => unlimited || (ticksSpent == 0 && !closed);

    /// <summary>A new frame: the full budget again.</summary>
    public void Refill()
    {
        bytesLeft = bytesPerFrame;
        ticksSpent = 0;
        tickLimit = ticksPerFrame;
        closed = false;
        usualOnly = false;
    }

    /// <summary>Nothing more goes up in this frame (it has what it shows; an unlimited budget ignores this).</summary>
    public void Close() => closed = !unlimited;

    /// <summary>
    /// Lets this frame spend <paramref name="factor"/> times the usual time, and as many bytes as
    /// go up in it (a frame that only shows a preview loses nothing by taking longer to reach full
    /// resolution sooner).
    /// </summary>
    public void Widen(double factor)
    {
        if (factor <= 1 || tickLimit != ticksPerFrame || closed || usualOnly) return;
        bytesLeft = long.MaxValue / 2;
        tickLimit = (long)(ticksPerFrame * factor);
    }

    /// <summary>This frame keeps its usual budget: it is not widened (it shows something new, which should not wait).</summary>
    public void KeepUsual() => usualOnly = true;

    /// <summary>Whether the frame spent less than half its usual time so far.</summary>
    public bool HalfLeft => unlimited || (!closed && 2 * ticksSpent < ticksPerFrame);

    /// <summary>Whether the frame still has a whole usual frame's time left (its drawing fits beside what it spent).</summary>
    public bool HasFrameLeft => unlimited || (!closed && ticksSpent + ticksPerFrame <= tickLimit);

    /// <summary>Whether work expected to take <paramref name="ticks"/> (stopwatch ticks) still fits this frame.</summary>
    public bool Affords(long ticks) => unlimited || (!closed && ticksSpent + ticks <= tickLimit);

    /// <summary>Whether the frame's budget is used up (never for the frame's first piece, unless the frame was closed).</summary>
    public bool Exhausted(bool first) => !unlimited && (closed || (!first && (bytesLeft <= 0 || ticksSpent >= tickLimit)));

    /// <summary>Rows of <paramref name="rowBytes"/> each that fit the budget, at least one and at most <paramref name="rowsLeft"/>, in bands of at most <paramref name="bandBytes"/>.</summary>
    public int Rows(long rowBytes, int rowsLeft, long bandBytes) =>
        (int)Math.Clamp(Math.Min(BytesLeft, bandBytes) / rowBytes, 1, rowsLeft);

    /// <summary>Charges an upload of <paramref name="bytes"/> that started at <paramref name="startTimestamp"/>.</summary>
    public void Spend(long bytes, long startTimestamp)
    {
        ticksSpent += Math.Max(1, Stopwatch.GetTimestamp() - startTimestamp);
        bytesLeft -= bytes;
        UploadedBytes += bytes;
    }

    /// <summary>Charges work that is not an upload of pixels (building mipmaps reads the picture again, allocating a texture clears it).</summary>
    public void Charge(long bytes, long startTimestamp)
    {
        ticksSpent += Math.Max(1, Stopwatch.GetTimestamp() - startTimestamp);
        bytesLeft -= bytes;
    }


    /// <summary>Runs <paramref name="work"/> without limits, then puts the frame's budget back as it was.</summary>
    public void Unlimited(Action work)
    {
        bool was = unlimited;
        long bytes = bytesLeft, ticks = ticksSpent;
        unlimited = true;
        try
        {
            work();
        }
        finally
        {
            unlimited = was;
            bytesLeft = bytes;
            ticksSpent = ticks;
        }
    }
}
