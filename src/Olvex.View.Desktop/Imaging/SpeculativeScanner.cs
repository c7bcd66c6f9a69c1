using System.Runtime.CompilerServices;
using System.Diagnostics;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Finds every MCU row's start in a scan on many threads. Each worker decodes its own share of the
/// bits as if it began at an MCU, recording each MCU it decodes. Huffman codes fall back into step
/// soon, so the path coming from the share before (the true one) soon meets an MCU start the worker
/// also recorded, and from there the worker's records are true. A second pass carries each
/// worker's end into the next share until it meets such a start. Anything that does not add up
/// exactly (no meeting point, an invalid code or too few bits on the true path, more MCUs or more
/// data than the frame holds) refuses, and the caller decodes the picture whole.
/// </summary>
internal sealed unsafe class SpeculativeScanner
{
    private readonly JpegFrame frame;
    private readonly EntropyData entropy;
    private readonly McuDecoder decoder;

    public SpeculativeScanner(JpegFrame frame, EntropyData entropy)
    {
        this.frame = frame;
        this.entropy = entropy;
        decoder = new McuDecoder(frame);
    }

    /// <summary>Time of the first pass (every share) and the second (the catching up).</summary>
    public TimeSpan FirstPass { get; private set; }
    public TimeSpan SecondPass { get; private set; }
    /// <summary>Fresh starts after invalid codes in the first pass, over all shares.</summary>
    public int Restarts { get; private set; }

    public ScanIndex? Scan(int workers, out string reason, TaskScheduler? scheduler = null)
    {
        long totalBits = entropy.TotalBits;
        workers = (int)Math.Clamp(workers, 1, Math.Max(1, totalBits / 65536));
        var bounds = new long[workers + 1];
        for (int k = 0; k <= workers; k++) bounds[k] = totalBits * k / workers;
        bounds[workers] = totalBits + 1;
        long mcus = (long)frame.McusX * frame.McusY;
        var runs = new McuRun[workers];
        var catchUps = new McuRun?[workers];
        recordsLeft = mcus + mcus / 2 + (long)workers * RecordBatch;
        var clock = Stopwatch.StartNew();
        fixed (byte* data = entropy.Bytes)
        {
            var bits = data;
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers, TaskScheduler = scheduler ?? TaskScheduler.Default },
                k => runs[k] = FirstPassOf(bits, bounds[k], bounds[k + 1], (int)(mcus / workers * 11 / 10)));
            FirstPass = clock.Elapsed;
            Parallel.For(1, workers, new ParallelOptions { MaxDegreeOfParallelism = workers, TaskScheduler = scheduler ?? TaskScheduler.Default },
                k => catchUps[k - 1] = CatchUp(bits, runs[k - 1], runs[k]));
            SecondPass = clock.Elapsed - FirstPass;
        }
        Restarts = runs.Sum(r => r.Restarts);
        if (OutOfRecords) return Fail("the scan holds far more MCUs than its frame", out reason);
        return Join(runs, catchUps, out reason);
    }

    /// <summary>
    /// Fresh starts a share may make after invalid codes. A real file falls into step within a few
    /// MCUs; a crafted one could make every bit a start, each decoding most of an MCU first.
    /// </summary>
    public const int MaxRestarts = 4096;

    /// <summary>
    /// Records the shares may keep between them: the frame's MCUs and half as many again for the
    /// steps taken before falling into step. A scan that holds far more MCUs than its frame (a
    /// crafted file) stops there instead of filling memory; the join then refuses it.
    /// </summary>
    private long recordsLeft;

    /// <summary>Records a share keeps before it takes its part of <see cref="recordsLeft"/>.</summary>
    private const int RecordBatch = 1024;

    /// <summary>Whether the shares ran out of records (the last scan stopped early).</summary>
    public bool OutOfRecords => Volatile.Read(ref recordsLeft) < 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private McuRun FirstPassOf(byte* data, long start, long stop, int capacity)
    {
        var run = new McuRun(decoder.Components, capacity);
        Span<int> sums = stackalloc int[decoder.Components];
        long pos = start;
        while (pos < stop)
        {
            long mcuStart = pos;
            sums.Clear();
            var outcome = decoder.Decode(data, entropy.TotalBits, ref pos, sums);
            if (outcome == McuDecoder.Outcome.Decoded)
            {
                run.Add(mcuStart, pos, sums);
                if (run.Count % RecordBatch == 0 && Interlocked.Add(ref recordsLeft, -RecordBatch) < 0) break;
            }
            else if (outcome == McuDecoder.Outcome.PastEnd || ++run.Restarts > MaxRestarts)
            {
                break;
            }
            else
            {
                pos = mcuStart + 1;
            }
        }
        return run;
    }

    /// <summary>Decodes on from <paramref name="before"/>'s end until an MCU starts where one of <paramref name="next"/>'s records does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private McuRun CatchUp(byte* data, McuRun before, McuRun next)
    {
        var run = new McuRun(decoder.Components, 64);
        long pos = before.LastEnd;
        if (pos < 0 || next.Count == 0) return run;
        Span<int> sums = stackalloc int[decoder.Components];
        int j = 0;
        while (true)
        {
            j = next.FirstAtOrAfter(pos, j);
            if (j == next.Count) return run;
            if (next.Start(j) == pos)
            {
                run.SyncedAt = j;
                return run;
            }
            long mcuStart = pos;
            sums.Clear();
            if (decoder.Decode(data, entropy.TotalBits, ref pos, sums) != McuDecoder.Outcome.Decoded) return run;
            run.Add(mcuStart, pos, sums);
        }
    }

    /// <summary>Follows the true path through the records: the first share's from the start, then each catch-up and the share it met.</summary>
    private ScanIndex? Join(McuRun[] runs, McuRun?[] catchUps, out string reason)
    {
        int components = decoder.Components, mcusX = frame.McusX, rows = frame.McusY;
        long total = (long)mcusX * rows;
        var rowStarts = new long[rows + 1];
        var predictors = new long[rows * components];
        var running = new long[components];
        long m = 0, expected = 0;

        // Takes records from index i on while each starts where the last ended; false at a gap (the true path met an invalid code there).
        bool Follow(McuRun run, int i)
        {
            for (; i < run.Count && m < total; i++)
            {
                if (run.Start(i) != expected) return false;
                if (m % mcusX == 0)
                {
                    int row = (int)(m / mcusX);
                    rowStarts[row] = expected;
                    for (int c = 0; c < components; c++) predictors[row * components + c] = running[c];
                }
                for (int c = 0; c < components; c++) running[c] += run.Dc(i, c);
                expected = run.End(i);
                m++;
            }
            return true;
        }

        if (!Follow(runs[0], 0)) return Fail("an invalid Huffman code", out reason);
        for (int k = 1; k < runs.Length && m < total; k++)
        {
            var catchUp = catchUps[k - 1]!;
            if (!Follow(catchUp, 0)) return Fail("an invalid Huffman code", out reason);
            if (m == total) break;
            if (catchUp.SyncedAt < 0) return Fail($"share {k} never fell into step", out reason);
            if (!Follow(runs[k], catchUp.SyncedAt)) return Fail("an invalid Huffman code", out reason);
        }

        if (m < total) return Fail("fewer MCUs than the frame holds (cut off or corrupt)", out reason);
        rowStarts[rows] = expected;
        long left = entropy.TotalBits - expected;
        if (left is < 0 or >= 8) return Fail($"{left} bits left after the last MCU", out reason);
        reason = "";
        return new ScanIndex(rowStarts, predictors, components);
    }

    private static ScanIndex? Fail(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
