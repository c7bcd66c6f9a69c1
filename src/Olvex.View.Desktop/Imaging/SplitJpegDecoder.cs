using System.Diagnostics;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Decodes one large baseline JPEG on many cores, byte for byte as libturbojpeg decodes it whole:
/// the scan is indexed by <see cref="SpeculativeScanner"/>, cut into bands of MCU rows written as
/// JPEGs of their own (<see cref="JpegPieceWriter"/>), and the bands are decoded side by side
/// straight into their rows. With chroma subsampled vertically, the decoder's smoothing makes a
/// band's first and last pixel rows differ from the whole picture's, so a two-row piece around
/// each boundary is decoded too and its middle rows replace them. Any file it cannot split
/// exactly is refused with a reason; the caller then decodes it whole. A scan with restart
/// markers needs no index: it is cut at the markers (<see cref="RestartPieces"/>).
/// </summary>
internal sealed unsafe class SplitJpegDecoder
{
    private readonly TurboJpegNative native;
    private readonly int workers;
    private readonly TaskScheduler scheduler;

    /// <param name="scheduler">Where the pieces run (the default pool when not given).</param>
    public SplitJpegDecoder(TurboJpegNative native, int workers, TaskScheduler? scheduler = null)
    {
        this.native = native;
        this.workers = Math.Max(1, workers);
        this.scheduler = scheduler ?? TaskScheduler.Default;
    }

    /// <summary>Where the last decode's time went, for the benchmark and the developer log.</summary>
    public SplitDecodeTimes LastTimes { get; private set; } = new();

    /// <summary>Decodes <paramref name="jpeg"/> into <paramref name="destination"/> (width*4 bytes a row); false, with a reason, when it cannot.</summary>
    public bool TryDecode(ReadOnlySpan<byte> jpeg, byte[] destination, out string reason)
    {
        var times = new SplitDecodeTimes();
        LastTimes = times;
        var clock = Stopwatch.StartNew();
        var frame = JpegMarkerParser.Parse(jpeg, out reason);
        if (frame is null) return false;
        if ((long)frame.Width * frame.Height * 4 > destination.LongLength) return Refuse("the buffer is too small", out reason);
        if (frame.RestartInterval > 0)
        {
            fixed (byte* file = jpeg)
            {
                var intervals = RestartPieces.Find(frame, file, jpeg.Length, out reason);
                times.Scan = clock.Elapsed;
                return intervals is not null && DecodePieces(frame, intervals, destination, times, clock, out reason);
            }
        }

        var entropy = EntropyData.Unstuff(jpeg, frame.EntropyStart, workers, scheduler);
        if (entropy.MarkerOffset < 0 || !EndsWithImageEnd(jpeg, entropy.MarkerOffset))
            return Refuse("the scan is not followed by the end of the image (more scans or a cut-off file)", out reason);
        times.Unstuff = clock.Elapsed;

        var scanner = new SpeculativeScanner(frame, entropy);
        var index = scanner.Scan(workers, out reason, scheduler);
        times.Scan = scanner.FirstPass;
        times.Restarts = scanner.Restarts;
        times.Sync = clock.Elapsed - times.Unstuff - times.Scan;
        if (index is null) return false;
        return DecodePieces(frame, new JpegPieceWriter(frame, entropy, index), destination, times, clock, out reason);
    }

    /// <summary>
    /// Bands, and seams round their boundaries where chroma is subsampled vertically, written and
    /// decoded side by side; then the seams' middle rows go over the boundary rows.
    /// </summary>
    private bool DecodePieces(JpegFrame frame, IJpegPieces pieces, byte[] destination, SplitDecodeTimes times, Stopwatch clock, out string reason)
    {
        var bands = Bands(pieces);
        int bandCount = bands.Length - 1;
        // A seam spans the boundary's row above and row below, from and to rows a piece may start at.
        var seams = frame.Components.Length > 1 && frame.MaxV == 2
            ? bands[1..^1].Select(r => (Boundary: r, First: LastStartAtOrBefore(pieces, r - 1), End: FirstStartAtOrAfter(pieces, r + 1))).ToArray()
            : [];
        int pitch = frame.Width * 4;
        var seamPixels = new byte[seams.Length][];
        int failed = 0;
        long writeTicks = 0;
        var decodeStart = clock.Elapsed;
        Parallel.For(0, bandCount + seams.Length, new ParallelOptions { MaxDegreeOfParallelism = workers, TaskScheduler = scheduler }, i =>
        {
            if (Volatile.Read(ref failed) != 0) return;
            bool seam = i >= bandCount;
            int first = seam ? seams[i - bandCount].First : bands[i];
            int rows = seam ? seams[i - bandCount].End - first : bands[i + 1] - bands[i];
            long started = Stopwatch.GetTimestamp();
            var piece = pieces.Write(first, rows);
            Interlocked.Add(ref writeTicks, Stopwatch.GetTimestamp() - started);
            if (piece is not { } bytes)
            {
                Interlocked.Exchange(ref failed, 1);
                return;
            }
            int height = frame.PixelHeight(first, rows);
            bool ok = seam
                ? DecodePiece(bytes, seamPixels[i - bandCount] = new byte[height * pitch], 0, frame.Width, height)
                : DecodePiece(bytes, destination, (long)first * frame.McuHeight * pitch, frame.Width, height);
            if (!ok) Interlocked.Exchange(ref failed, 1);
        });
        times.WriteCpu = TimeSpan.FromSeconds(writeTicks / (double)Stopwatch.Frequency);
        times.Bands = clock.Elapsed - decodeStart;
        if (failed != 0) return Refuse("a band did not decode", out reason);

        // The last row above a boundary and the first below it, from the seam that has both neighbours.
        for (int s = 0; s < seams.Length; s++)
        {
            var (boundary, first, _) = seams[s];
            long y = (long)boundary * frame.McuHeight - 1;
            long from = ((long)(boundary - first) * frame.McuHeight - 1) * pitch;
            seamPixels[s].AsSpan((int)from, 2 * pitch).CopyTo(destination.AsSpan((int)(y * pitch), 2 * pitch));
        }
        times.Total = clock.Elapsed;
        times.BandCount = bandCount;
        reason = "";
        return true;
    }

    private static int LastStartAtOrBefore(IJpegPieces pieces, int row)
    {
        while (row > 0 && !pieces.StartsPiece(row)) row--;
        return Math.Max(row, 0);
    }

    private static int FirstStartAtOrAfter(IJpegPieces pieces, int row)
    {
        while (row < pieces.Rows && !pieces.StartsPiece(row)) row++;
        return Math.Min(row, pieces.Rows);
    }

    private bool DecodePiece(ArraySegment<byte> piece, byte[] target, long offset, int width, int height)
    {
        var handle = native.InitDecompress();
        if (handle == 0) return false;
        try
        {
            fixed (byte* jpeg = piece.Array)
            fixed (byte* pixels = target)
                return native.DecompressInto(handle, jpeg + piece.Offset, piece.Count, pixels + offset, width, width * 4, height) == 0;
        }
        finally
        {
            native.Destroy(handle);
        }
    }

    /// <summary>
    /// Band boundaries in MCU rows (first 0, last the row count), at rows a piece may start at,
    /// so that each band holds about the same share of the scan and of the rows: a band's decode
    /// time follows both.
    /// </summary>
    private int[] Bands(IJpegPieces pieces)
    {
        int rows = pieces.Rows;
        int count = Math.Clamp(workers, 1, Math.Max(1, rows / 2));
        long start = pieces.RowStart(0);
        double total = Math.Max(1, pieces.RowStart(rows) - start);
        var bounds = new List<int> { 0 };
        for (int row = 1; row < rows && bounds.Count < count; row++)
        {
            if (!pieces.StartsPiece(row)) continue;
            double share = 0.5 * ((pieces.RowStart(row) - start) / total) + 0.5 * ((double)row / rows);
            if (share >= (double)bounds.Count / count && row - bounds[^1] >= 2) bounds.Add(row);
        }
        if (rows - bounds[^1] < 2 && bounds.Count > 1) bounds.RemoveAt(bounds.Count - 1);
        bounds.Add(rows);
        return bounds.ToArray();
    }

    /// <summary>True when the marker at <paramref name="offset"/> (after any fill bytes) is the end of the image.</summary>
    private static bool EndsWithImageEnd(ReadOnlySpan<byte> data, int offset)
    {
        while (offset < data.Length && data[offset] == 0xFF) offset++;
        return offset < data.Length && data[offset] == 0xD9;
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
