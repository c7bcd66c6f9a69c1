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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Outcome Decode(byte* data, long totalBits, ref long position, Span<int> dcSums)
    {
        var bits = new BitReader(data, position);
        for (int b = 0; b < blockComponent.Length; b++)
        {
            if (!DecodeBlock(ref bits, dcTables[b], acTables[b], out int diff, out _)) return Outcome.InvalidCode;
            if (bits.Position > totalBits) return Outcome.PastEnd;
            dcSums[blockComponent[b]] += diff;
        }
        position = bits.Position;
        return Outcome.Decoded;
    }

    /// <summary>
    /// The MCU at <paramref name="position"/> block by block: where each block starts, how many bits its
    /// DC symbol takes (code and value) and its DC difference. Returns the MCU's end, or -1 when it does not decode.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public long Blocks(byte* data, long totalBits, long position, Span<long> blockStart, Span<int> dcBits, Span<int> dcDiff)
    {
        var bits = new BitReader(data, position);
        for (int b = 0; b < blockComponent.Length; b++)
        {
            blockStart[b] = bits.Position;
            if (!DecodeBlock(ref bits, dcTables[b], acTables[b], out dcDiff[b], out dcBits[b]) || bits.Position > totalBits) return -1;
        }
        return bits.Position;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Peek(byte* data, long pos) =>
        BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(data + (pos >> 3))) << (int)(pos & 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool DecodeBlock(ref BitReader bits, JpegHuffmanTable dc, JpegHuffmanTable ac, out int diff, out int dcBits)
    {
        bits.Fill();
        int length = dc.Decode(bits.Window, out int s);
        diff = 0;
        dcBits = 0;
        if (length == 0) return false;
        if (s != 0)
        {
            int value = (int)((bits.Window << length) >> (64 - s));
            diff = value < 1 << (s - 1) ? value - (1 << s) + 1 : value;
        }
        dcBits = length + s;
        bits.Skip(dcBits);
        // libjpeg's loop: a coded coefficient advances past its zero run, ZRL by 16, EOB ends it.
        for (int k = 1; k < 64;)
        {
            bits.Fill();
            length = ac.Decode(bits.Window, out int rs);
            if (length == 0) return false;
            int r = rs >> 4, size = rs & 15;
            bits.Skip(length + size);
            if (size != 0) k += r + 1;
            else if (r == 15) k += 16;
            else break;
        }
        return true;
    }

    /// <summary>
    /// The next bits, MSB first, in a 64-bit window topped up a whole word at a time, so a symbol
    /// costs a lookup and a shift; at least 32 bits are in the window after <see cref="Fill"/>.
    /// </summary>
    private struct BitReader
    {
        private readonly byte* data;
        private long next;
        private int count;

        public BitReader(byte* data, long position)
        {
            this.data = data;
            next = position >> 3;
            Window = 0;
            count = 0;
            Fill();
            Skip((int)(position & 7));
        }

        public ulong Window { get; private set; }

        /// <summary>The bit the window starts at.</summary>
        public readonly long Position => next * 8 - count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fill()
        {
            if (count >= 32) return;
            Window |= BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(data + next)) >> count;
            next += (63 - count) >> 3;
            count |= 56;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Skip(int n)
        {
            Window <<= n;
            count -= n;
        }
    }
}
