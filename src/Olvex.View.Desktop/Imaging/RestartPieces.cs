namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// A scan with restart markers, cut at the markers: each interval starts with every DC predictor
/// at 0 and on a byte boundary, so a piece starting at an interval is the interval's bytes as
/// they are, with the markers inside renumbered from RST0. Pieces start at MCU rows that begin an
/// interval. The markers must be exactly those the frame needs, in sequence, then the end of the
/// image; anything else refuses (the whole decode would warn).
/// </summary>
internal sealed unsafe class RestartPieces : IJpegPieces
{
    private readonly JpegFrame frame;
    private readonly byte* file;
    private readonly int[] starts;
    private readonly int[] ends;

    private RestartPieces(JpegFrame frame, byte* file, int[] starts, int[] ends)
    {
        this.frame = frame;
        this.file = file;
        this.starts = starts;
        this.ends = ends;
    }

    public int Rows => frame.McusY;

    /// <summary>Byte offset of the row's interval (rows that start none are never asked for).</summary>
    public long RowStart(int row) => row == Rows ? ends[^1] : starts[(int)((long)row * frame.McusX / frame.RestartInterval)];

    public bool StartsPiece(int row) => (long)row * frame.McusX % frame.RestartInterval == 0;

    /// <summary>Finds every interval of the scan in <paramref name="file"/> (pinned by the caller while the pieces are used).</summary>
    public static RestartPieces? Find(JpegFrame frame, byte* file, int length, out string reason)
    {
        long mcus = (long)frame.McusX * frame.McusY;
        long count = (mcus + frame.RestartInterval - 1) / frame.RestartInterval;
        if (count < 2 || count > length) return Refuse("too few restart intervals to split", out reason);
        var starts = new int[count];
        var ends = new int[count];
        var data = new ReadOnlySpan<byte>(file, length);
        int interval = 0, pos = frame.EntropyStart;
        starts[0] = pos;
        while (true)
        {
            int ff = data[pos..].IndexOf((byte)0xFF);
            if (ff < 0) return Refuse("the scan runs to the end of the file", out reason);
            int at = pos + ff, next = at + 1;
            while (next < length && data[next] == 0xFF) next++;
            if (next >= length) return Refuse("the scan runs to the end of the file", out reason);
            byte marker = data[next];
            if (marker == 0x00 && next == at + 1)
            {
                pos = next + 1;
                continue;
            }
            ends[interval] = at;
            if (marker == 0xD9)
            {
                if (interval != count - 1) return Refuse("fewer restart intervals than the frame needs", out reason);
                break;
            }
            if (marker != 0xD0 + (interval & 7)) return Refuse($"marker 0x{marker:X2} where restart marker {interval & 7} belongs", out reason);
            if (++interval == count) return Refuse("more restart intervals than the frame needs", out reason);
            starts[interval] = pos = next + 1;
        }
        reason = "";
        return new RestartPieces(frame, file, starts, ends);
    }

    public ArraySegment<byte>? Write(int firstRow, int rows)
    {
        int first = (int)((long)firstRow * frame.McusX / frame.RestartInterval);
        int end = firstRow + rows == Rows ? starts.Length : (int)((long)(firstRow + rows) * frame.McusX / frame.RestartInterval);
        var header = JpegPieceHeader.Build(frame, frame.PixelHeight(firstRow, rows), frame.DcTables);
        int from = starts[first], to = ends[end - 1];
        var output = GC.AllocateUninitializedArray<byte>(header.Count + (to - from) + 2);
        header.CopyTo(output);
        new ReadOnlySpan<byte>(file + from, to - from).CopyTo(output.AsSpan(header.Count));
        // The marker before interval i sits just before its first byte.
        for (int i = first + 1; i < end; i++) output[header.Count + starts[i] - 1 - from] = (byte)(0xD0 + ((i - first - 1) & 7));
        output[^2] = 0xFF;
        output[^1] = 0xD9;
        return new ArraySegment<byte>(output);
    }

    private static RestartPieces? Refuse(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
