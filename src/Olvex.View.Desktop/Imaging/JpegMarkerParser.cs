/*
 * Walks a JPEG's header segments from the start-of-image marker to the first scan header, and
 * yields either a frame description or null with a reason. Parse gathers sizes, sampling, Huffman
 * tables and segments to keep in locals as it goes, then hands them to ReadScan, which checks the
 * scan against them and builds the JpegFrame. There is no shared state, and failures leave through
 * Refuse. Segment bytes are copied out of the input, but the entropy-coded data is recorded only
 * as an offset, so the frame is useful only alongside the same file bytes.
 */
namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Reads the markers of a JPEG up to its scan and says whether the file is one we can split: an
/// 8-bit Huffman baseline (or extended sequential) frame with one interleaved scan of every
/// component and plain sampling. Anything else gets a reason and no frame.
/// </summary>
internal static class JpegMarkerParser
{
    public static JpegFrame? Parse(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return Refuse("not a JPEG", out reason);
        var dc = new JpegHuffmanTable?[4];
        var ac = new JpegHuffmanTable?[4];
        var kept = new List<byte[]>();
        byte[] frameSegment = [];
        int width = 0, height = 0, restartInterval = 0;
        (int Id, int H, int V)[]? frameComponents = null;
        int pos = 2;
        // Each pass consumes one whole segment or returns, so pos always moves forward and the
        // loop ends at the scan or at a refusal.
        while (true)
        {
            // Fill bytes (0xFF runs) may stand before any marker.
            if (pos >= data.Length || data[pos] != 0xFF) return Refuse("no marker where one belongs", out reason);
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            // Here pos is at the marker code, so the two length bytes at pos + 1 and pos + 2 must
            // still lie inside the data.
            if (pos + 2 >= data.Length) return Refuse("cut off in its headers", out reason);
            byte marker = data[pos++];
            // These markers stand alone with no length field, so reading the next two bytes as a
            // length would lose the segment boundaries.
            if (marker == 0xD8 || marker == 0xD9 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01)
                return Refuse($"marker 0x{marker:X2} before the scan", out reason);
            // The length is big-endian and counts its own two bytes, so a value below 2 is
            // impossible; 0x00 0x11 gives 17, of which 15 are body.
            int length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) return Refuse("a segment runs past the file", out reason);
            // Starts at the last 0xFF before the marker code, which drops fill bytes and keeps
            // offsets such as JpegFrame.FrameHeightOffset valid.
            var segment = data.Slice(pos - 2, length + 2);
            var body = data.Slice(pos + 2, length - 2);
            pos += length;
            switch (marker)
            {
                case 0xC0 or 0xC1:
                    if (frameComponents is not null) return Refuse("two frame headers", out reason);
                    if (body.Length < 6 || body[0] != 8) return Refuse("not 8-bit", out reason);
                    height = (body[1] << 8) | body[2];
                    width = (body[3] << 8) | body[4];
                    int count = body[5];
                    if (width == 0 || height == 0) return Refuse("no size in the frame header (DNL)", out reason);
                    if (count is < 1 or > 4 || body.Length != 6 + 3 * count) return Refuse("odd component count", out reason);
                    frameComponents = new (int, int, int)[count];
                    for (int i = 0; i < count; i++)
                    {
                        var c = body.Slice(6 + 3 * i, 3);
                        // Sampling packs H in the high four bits and V in the low four: 0x21 gives
                        // H = 2, V = 1.
                        frameComponents[i] = (c[0], c[1] >> 4, c[1] & 15);
                        if (c[2] > 3) return Refuse("bad quantisation table number", out reason);
                    }
                    frameSegment = segment.ToArray();
                    break;
                case 0xC4:
                    if (!ReadHuffmanTables(body, dc, ac)) return Refuse("bad Huffman table", out reason);
                    break;
                case 0xDB:
                case 0xE0 or 0xEE:
                    kept.Add(segment.ToArray());
                    break;
                case 0xDD:
                    if (body.Length != 2) return Refuse("bad restart interval segment", out reason);
                    // A later segment replaces the value, and 0 means no restart markers.
                    restartInterval = (body[0] << 8) | body[1];
                    break;
                case 0xDA:
                    // Huffman tables may come before or after the frame header, since their
                    // presence is checked only in ReadScan.
                    if (frameComponents is null) return Refuse("scan before the frame header", out reason);
                    return ReadScan(body, segment.ToArray(), pos, width, height, restartInterval, frameComponents, dc, ac, kept, frameSegment, out reason);
                case >= 0xE0 and <= 0xEF:
                case 0xFE:
                    break;
                default:
                    return Refuse($"frame type 0x{marker:X2} (progressive, lossless, arithmetic or 12-bit)", out reason);
            }
        }
    }

    private static JpegFrame? ReadScan(ReadOnlySpan<byte> body, byte[] segment, int entropyStart,
        int width, int height, int restartInterval, (int Id, int H, int V)[] frameComponents, JpegHuffmanTable?[] dc, JpegHuffmanTable?[] ac,
        List<byte[]> kept, byte[] frameSegment, out string reason)
    {
        // An empty body counts as 0 components and fails the length test below, before anything
        // indexes into it.
        int count = body.Length > 0 ? body[0] : 0;
        if (body.Length != 4 + 2 * count) return Refuse("bad scan header", out reason);
        if (count != frameComponents.Length) return Refuse("a scan without every component", out reason);
        // A sequential scan covers coefficients 0 to 63 in one go, with no successive
        // approximation.
        if (body[^3] != 0 || body[^2] != 63 || body[^1] != 0) return Refuse("not a sequential scan", out reason);
        var components = new JpegComponent[count];
        for (int i = 0; i < count; i++)
        {
            int id = body[1 + 2 * i], tables = body[2 + 2 * i];
            // The scan must list the frame's components in the frame's order.
            if (frameComponents[i].Id != id) return Refuse("scan components out of frame order", out reason);
            // DC slot in the high four bits, AC slot in the low four: 0x11 selects slot 1 of both.
            // A DC symbol is the bit count of the difference that follows, so tables with symbols
            // above 15 are refused.
            int td = tables >> 4, ta = tables & 15;
            if (td > 3 || ta > 3 || dc[td] is null || ac[ta] is null || dc[td]!.MaxSymbol > 15)
                return Refuse("a scan table is missing", out reason);
            // Sampling comes from the frame and table slots from the scan, paired by index, which
            // is why the order was checked above.
            components[i] = new JpegComponent(id, frameComponents[i].H, frameComponents[i].V, td, ta);
        }

        if (!PlainSampling(components)) return Refuse("sampling other than 4:4:4, 4:2:2, 4:4:0, 4:2:0 or grey", out reason);
        reason = "";
        return new JpegFrame
        {
            Width = width,
            Height = height,
            RestartInterval = restartInterval,
            Components = components,
            DcTables = dc,
            AcTables = ac,
            KeptSegments = kept.ToArray(),
            FrameSegment = frameSegment,
            ScanSegment = segment,
            EntropyStart = entropyStart,
        };
    }

    /// <summary>The first component at the largest sampling (1 or 2 each way), every other at 1x1; grey at 1x1.</summary>
    private static bool PlainSampling(JpegComponent[] components)
    {
        var first = components[0];
        if (first.H is < 1 or > 2 || first.V is < 1 or > 2) return false;
        // A one-component scan has one block per MCU whatever its sampling says, so larger factors
        // would make the MCU size computed by JpegFrame wrong.
        if (components.Length == 1) return first.H == 1 && first.V == 1;
        return components.Skip(1).All(c => c.H == 1 && c.V == 1);
    }

    private static bool ReadHuffmanTables(ReadOnlySpan<byte> body, JpegHuffmanTable?[] dc, JpegHuffmanTable?[] ac)
    {
        // One segment may hold several tables back to back; each takes 17 bytes plus its symbols,
        // so 12 symbols move body on by 29.
        while (body.Length > 0)
        {
            if (body.Length < 17) return false;
            int tc = body[0] >> 4, th = body[0] & 15;
            if (tc > 1 || th > 3) return false;
            var counts = body.Slice(1, 16);
            int total = 0;
            foreach (var n in counts) total += n;
            // Create indexes the symbols by these counts, so the total must fit in the remaining
            // bytes first.
            if (total > 256 || body.Length < 17 + total) return false;
            var table = JpegHuffmanTable.Create(counts, body.Slice(17, total));
            if (table is null) return false;
            (tc == 0 ? dc : ac)[th] = table;
            body = body[(17 + total)..];
        }
        return true;
    }

    private static JpegFrame? Refuse(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
