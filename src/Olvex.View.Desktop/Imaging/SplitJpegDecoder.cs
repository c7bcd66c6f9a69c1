using System.Diagnostics;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Decodes one large baseline JPEG on many cores, byte for byte as libturbojpeg decodes it whole:
/// the scan is indexed by <see cref="SpeculativeScanner"/>, cut into bands of MCU rows written as
/// JPEGs of their own (<see cref="JpegPieceWriter"/>), and the bands are decoded side by side
/// straight into their rows. With chroma subsampled vertically, the decoder's smoothing makes a
/// band's first and last pixel rows differ from the whole picture's, so a two-row piece around
/// each boundary is decoded too and its middle rows replace them. Any file it cannot split
/// exactly is refused with a reason; the caller then decodes it whole.
/// </summary>
internal sealed unsafe class SplitJpegDecoder
{
    private readonly TurboJpegNative native;
    private readonly int workers;

    public SplitJpegDecoder(TurboJpegNative native, int workers)
    {
        this.native = native;
        this.workers = Math.Max(1, workers);
    }

    /// <summary>Where the last decode's time went, for the benchmark and the log.</summary>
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
        var entropy = EntropyData.Unstuff(jpeg, frame.EntropyStart, workers);
        if (entropy.MarkerOffset < 0 || !EndsWithImageEnd(jpeg, entropy.MarkerOffset))
            return Refuse("the scan is not followed by the end of the image (restart markers, more scans or a cut-off file)", out reason);
        times.Unstuff = clock.Elapsed;

        var scanner = new SpeculativeScanner(frame, entropy);
        var index = scanner.Scan(workers, out reason);
        times.Scan = scanner.FirstPass;
        times.Restarts = scanner.Restarts;
        times.Sync = clock.Elapsed - times.Unstuff - times.Scan;
        if (index is null) return false;

        var bands = Bands(frame, index);
        bool seams = frame.Components.Length > 1 && frame.MaxV == 2;
        int boundaries = bands.Length - 2;
        int pitch = frame.Width * 4;
        var writer = new JpegPieceWriter(frame, entropy, index);
        var seamPixels = seams ? new byte[boundaries][] : [];
        int failed = 0;
        long writeTicks = 0;
        var decodeStart = clock.Elapsed;
        Parallel.For(0, bands.Length - 1 + (seams ? boundaries : 0), new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
        {
            if (Volatile.Read(ref failed) != 0) return;
            bool seam = i >= bands.Length - 1;
            int first = seam ? bands[i - (bands.Length - 1) + 1] - 1 : bands[i];
            int rows = seam ? 2 : bands[i + 1] - bands[i];
            long started = Stopwatch.GetTimestamp();
            var piece = writer.Write(first, rows);
            Interlocked.Add(ref writeTicks, Stopwatch.GetTimestamp() - started);
            if (piece is not { } bytes)
            {
                Interlocked.Exchange(ref failed, 1);
                return;
            }
            int height = writer.PixelHeight(first, rows);
            bool ok = seam
                ? DecodePiece(bytes, seamPixels[i - (bands.Length - 1)] = new byte[height * pitch], 0, frame.Width, height)
                : DecodePiece(bytes, destination, (long)first * frame.McuHeight * pitch, frame.Width, height);
            if (!ok) Interlocked.Exchange(ref failed, 1);
        });
        times.WriteCpu = TimeSpan.FromSeconds(writeTicks / (double)Stopwatch.Frequency);
        times.Bands = clock.Elapsed - decodeStart;
        if (failed != 0) return Refuse("a band did not decode", out reason);

        // The seam's middle two pixel rows are the boundary's last row above and first row below.
        for (int s = 0; s < seamPixels.Length; s++)
        {
            long y = (long)bands[s + 1] * frame.McuHeight - 1;
            seamPixels[s].AsSpan((frame.McuHeight - 1) * pitch, 2 * pitch).CopyTo(destination.AsSpan((int)(y * pitch), 2 * pitch));
        }
        times.Total = clock.Elapsed;
        times.BandCount = bands.Length - 1;
        reason = "";
        return true;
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
    /// Band boundaries in MCU rows (first 0, last the row count), so that each band holds about
    /// the same share of bits and of rows: a band's decode time follows both.
    /// </summary>
    private int[] Bands(JpegFrame frame, ScanIndex index)
    {
        int rows = index.Rows;
        int count = Math.Clamp(workers, 1, Math.Max(1, rows / 2));
        double totalBits = Math.Max(1, index.RowStart(rows) - index.RowStart(0));
        var bounds = new List<int> { 0 };
        for (int row = 1; row < rows && bounds.Count < count; row++)
        {
            double share = 0.5 * (index.RowStart(row) / totalBits) + 0.5 * ((double)row / rows);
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
