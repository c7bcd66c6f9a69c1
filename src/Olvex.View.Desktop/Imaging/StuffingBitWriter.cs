using System.Buffers.Binary;
using System.Runtime.CompilerServices;
namespace Olvex.View.Desktop.Imaging;

/// <summary>Writes bits MSB first into a byte array, putting a 0x00 after every 0xFF as entropy-coded data needs.</summary>
internal sealed unsafe class StuffingBitWriter
{
    private readonly byte[] output;
    private ulong pending;
    private int pendingBits;

    public StuffingBitWriter(byte[] output, int position)
    {
        this.output = output;
        Position = position;
    }

    public int Position { get; private set; }

    /// <summary>Appends the low <paramref name="count"/> (at most 32) bits of <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Write(uint value, int count)
    {
        if (count == 0) return;
        pending = (pending << count) | (value & (uint)((1UL << count) - 1));
        pendingBits += count;
        while (pendingBits >= 8)
        {
            pendingBits -= 8;
            byte b = (byte)(pending >> pendingBits);
            output[Position++] = b;
            if (b == 0xFF) output[Position++] = 0;
        }
    }

    /// <summary>Appends bits <paramref name="from"/> to <paramref name="to"/> of <paramref name="data"/> (padded as <see cref="EntropyData"/> is).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Copy(byte* data, long from, long to)
    {
        if (to - from >= 128)
        {
            // Once the output is at a byte boundary, eight bytes go at a time; only a word holding
            // a 0xFF goes byte by byte for its stuffing.
            int align = (8 - pendingBits) & 7;
            if (align > 0)
            {
                Write((uint)(McuDecoder.Peek(data, from) >> (64 - align)), align);
                from += align;
            }
            var span = output.AsSpan();
            for (; to - from >= 64; from += 64)
            {
                byte* p = data + (from >> 3);
                int shift = (int)(from & 7);
                ulong word = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(p, 8));
                if (shift != 0) word = (word << shift) | ((ulong)p[8] >> (8 - shift));
                ulong inverse = ~word;
                if (((inverse - 0x0101010101010101UL) & ~inverse & 0x8080808080808080UL) == 0)
                {
                    BinaryPrimitives.WriteUInt64BigEndian(span[Position..], word);
                    Position += 8;
                    continue;
                }
                for (int i = 56; i >= 0; i -= 8)
                {
                    byte b = (byte)(word >> i);
                    span[Position++] = b;
                    if (b == 0xFF) span[Position++] = 0;
                }
            }
        }
        while (to - from >= 32)
        {
            Write((uint)(McuDecoder.Peek(data, from) >> 32), 32);
            from += 32;
        }
        int rest = (int)(to - from);
        if (rest > 0) Write((uint)(McuDecoder.Peek(data, from) >> (64 - rest)), rest);
    }

    /// <summary>Fills the last byte with 1-bits, as encoders pad before a marker.</summary>
    public void PadToByte()
    {
        if (pendingBits > 0) Write((1u << (8 - pendingBits)) - 1, 8 - pendingBits);
    }
}
