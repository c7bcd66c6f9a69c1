using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Walks the Huffman symbols of one MCU of a baseline scan (DC category and bits, AC run/size,
/// end of block, zero run) over unstuffed bits, as libjpeg does, keeping only bit positions and
/// DC differences. Reads at most one block past the data's end (see <see cref="EntropyData.Padding"/>).
/// </summary>
internal sealed unsafe class McuDecoder
{
    private readonly JpegHuffmanTable[] dcTables;
    private readonly JpegHuffmanTable[] acTables;
    private readonly int[] blockComponent;

    public McuDecoder(JpegFrame frame)
    {
        var blocks = new List<int>();
        for (int c = 0; c < frame.Components.Length; c++)
        {
            var component = frame.Components[c];
            int count = frame.Components.Length == 1 ? 1 : component.H * component.V;
            for (int b = 0; b < count; b++) blocks.Add(c);
        }
        blockComponent = blocks.ToArray();
        dcTables = blockComponent.Select(c => frame.DcTables[frame.Components[c].DcTable]!).ToArray();
        acTables = blockComponent.Select(c => frame.AcTables[frame.Components[c].AcTable]!).ToArray();
        Components = frame.Components.Length;
    }

    public int Components { get; }
    public int BlocksPerMcu => blockComponent.Length;
    public int BlockComponent(int block) => blockComponent[block];

    public enum Outcome { Decoded, InvalidCode, PastEnd }

    /// <summary>Decodes the MCU at <paramref name="position"/>, adding each component's DC differences to <paramref name="dcSums"/>.</summary>
    public Outcome Decode(byte* data, long totalBits, ref long position, Span<int> dcSums)
    {
        long pos = position;
        for (int b = 0; b < blockComponent.Length; b++)
        {
            if (!DecodeBlock(data, dcTables[b], acTables[b], ref pos, out int diff, out _)) return Outcome.InvalidCode;
            if (pos > totalBits) return Outcome.PastEnd;
            dcSums[blockComponent[b]] += diff;
        }
        position = pos;
        return Outcome.Decoded;
    }

    /// <summary>
    /// The MCU at <paramref name="position"/> block by block: where each block starts, how many bits its
    /// DC symbol takes (code and value) and its DC difference. Returns the MCU's end, or -1 when it does not decode.
    /// </summary>
    public long Blocks(byte* data, long totalBits, long position, Span<long> blockStart, Span<int> dcBits, Span<int> dcDiff)
    {
        long pos = position;
        for (int b = 0; b < blockComponent.Length; b++)
        {
            blockStart[b] = pos;
            if (!DecodeBlock(data, dcTables[b], acTables[b], ref pos, out dcDiff[b], out dcBits[b]) || pos > totalBits) return -1;
        }
        return pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Peek(byte* data, long pos) =>
        BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(data + (pos >> 3))) << (int)(pos & 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool DecodeBlock(byte* data, JpegHuffmanTable dc, JpegHuffmanTable ac, ref long pos, out int diff, out int dcBits)
    {
        ulong window = Peek(data, pos);
        int length = dc.Decode(window, out int s);
        diff = 0;
        dcBits = 0;
        if (length == 0) return false;
        if (s != 0)
        {
            int bits = (int)((window << length) >> (64 - s));
            diff = bits < 1 << (s - 1) ? bits - (1 << s) + 1 : bits;
        }
        dcBits = length + s;
        pos += dcBits;
        // libjpeg's loop: a coded coefficient advances past its zero run, ZRL by 16, EOB ends it.
        for (int k = 1; k < 64;)
        {
            window = Peek(data, pos);
            length = ac.Decode(window, out int rs);
            if (length == 0) return false;
            int r = rs >> 4, size = rs & 15;
            pos += length + size;
            if (size != 0) k += r + 1;
            else if (r == 15) k += 16;
            else break;
        }
        return true;
    }
}
