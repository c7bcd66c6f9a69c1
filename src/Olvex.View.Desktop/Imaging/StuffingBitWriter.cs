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
