namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// MCUs one scanning path decoded, in bit order: where each began and ended, and the sum of its
/// DC differences per component. A path that met an invalid code starts again a bit further, so
/// two records are one path only where one's end is the next one's start.
/// </summary>
internal sealed class McuRun
{
    private readonly int components;
    private long[] starts;
    private long[] ends;
    private int[] dc;

    public McuRun(int components, int capacity)
    {
        this.components = components;
        capacity = Math.Max(capacity, 16);
        starts = new long[capacity];
        ends = new long[capacity];
        dc = new int[capacity * components];
    }

    public int Count { get; private set; }
    /// <summary>Fresh starts this path made after invalid codes.</summary>
    public int Restarts { get; set; }
    /// <summary>For a continuation: the record of the next run it met, or -1 when it met none.</summary>
    public int SyncedAt { get; set; } = -1;

    public long Start(int i) => starts[i];
    public long End(int i) => ends[i];
    public int Dc(int i, int component) => dc[i * components + component];
    public long LastEnd => Count > 0 ? ends[Count - 1] : -1;

    public void Add(long start, long end, ReadOnlySpan<int> dcSums)
    {
        if (Count == starts.Length)
        {
            Array.Resize(ref starts, Count * 2);
            Array.Resize(ref ends, Count * 2);
            Array.Resize(ref dc, Count * 2 * components);
        }
        starts[Count] = start;
        ends[Count] = end;
        dcSums.CopyTo(dc.AsSpan(Count * components, components));
        Count++;
    }

    /// <summary>The first record starting at or after <paramref name="position"/>, from <paramref name="from"/> on.</summary>
    public int FirstAtOrAfter(long position, int from)
    {
        while (from < Count && starts[from] < position) from++;
        return from;
    }
}
