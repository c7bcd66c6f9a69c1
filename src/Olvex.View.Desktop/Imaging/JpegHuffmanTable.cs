using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// One canonical Huffman table of a JPEG: decodes a symbol from the top of a 64-bit window (a
/// lookup for short codes, the canonical limits for long ones), gives a symbol's code for
/// re-encoding, and can grow by symbols coded longer than every one it has.
/// </summary>
internal sealed class JpegHuffmanTable
{
    public const int FastBits = 11;
    private readonly byte[] counts;
    private readonly byte[] symbols;
    /// <summary>Short codes: symbol in the low byte, code length above it; 0 where the code is longer.</summary>
    private readonly ushort[] fast = new ushort[1 << FastBits];
    private readonly long[] maxCode = new long[18];
    private readonly int[] valueOffset = new int[17];
    private readonly int[] codeOf = new int[256];
    private readonly int[] lengthOf = new int[256];

    private JpegHuffmanTable(byte[] counts, byte[] symbols)
    {
        this.counts = counts;
        this.symbols = symbols;
    }

    public int MaxSymbol { get; private set; }

    /// <summary>The table, or null where the counts do not make a prefix code (the decoder refuses those too).</summary>
    public static JpegHuffmanTable? Create(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> symbols)
    {
        var table = new JpegHuffmanTable(counts.ToArray(), symbols.ToArray());
        return table.Build() ? table : null;
    }

    private bool Build()
    {
        Array.Fill(lengthOf, 0);
        int code = 0, k = 0;
        for (int length = 1; length <= 16; length++)
        {
            valueOffset[length] = k - code;
            int n = counts[length - 1];
            for (int i = 0; i < n; i++, k++, code++)
            {
                byte symbol = symbols[k];
                codeOf[symbol] = code;
                lengthOf[symbol] = length;
                MaxSymbol = Math.Max(MaxSymbol, symbol);
                if (length <= FastBits)
                {
                    int shift = FastBits - length;
                    for (int j = 0; j < 1 << shift; j++) fast[(code << shift) | j] = (ushort)(length << 8 | symbol);
                }
            }
            maxCode[length] = n > 0 ? code - 1 : -1;
            if (code > 1 << length) return false;
            code <<= 1;
        }
        maxCode[17] = long.MaxValue;
        return true;
    }

    /// <summary>Decodes the symbol at the top of <paramref name="window"/>: its length, 0 for no valid code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Decode(ulong window, out int symbol)
    {
        // The index has FastBits bits, so it is always inside the lookup.
        int entry = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(fast), (nint)(window >> (64 - FastBits)));
        if (entry != 0)
        {
            symbol = entry & 0xFF;
            return entry >> 8;
        }
        return DecodeLong(window, out symbol);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DecodeLong(ulong window, out int symbol)
    {
        for (int length = FastBits + 1; length <= 16; length++)
        {
            long code = (long)(window >> (64 - length));
            if (code <= maxCode[length])
            {
                symbol = symbols[valueOffset[length] + (int)code];
                return length;
            }
        }
        symbol = 0;
        return 0;
    }

    /// <summary>The code of <paramref name="symbol"/> and its length, 0 when the table lacks it.</summary>
    public int CodeOf(int symbol, out int code)
    {
        code = codeOf[symbol];
        return lengthOf[symbol];
    }

    /// <summary>
    /// A copy that also codes <paramref name="extra"/> (symbols it lacks), at a length longer than
    /// every existing code so those keep their codes; no code is all ones. Null when 16 bits do not leave room.
    /// </summary>
    public JpegHuffmanTable? WithSymbols(IReadOnlyList<byte> extra)
    {
        if (extra.Count == 0) return this;
        int longest = 16;
        while (longest > 0 && counts[longest - 1] == 0) longest--;
        // The code after the last one, at the longest length.
        long next = 0;
        for (int length = 1; length <= longest; length++) next = (next + counts[length - 1]) << (length < longest ? 1 : 0);
        for (int length = longest + 1; length <= 16; length++)
        {
            long first = next << (length - longest);
            if (first + extra.Count > (1L << length) - 1) continue;
            var grown = (byte[])counts.Clone();
            grown[length - 1] = (byte)extra.Count;
            var table = Create(grown, [.. symbols, .. extra]);
            return table;
        }
        return null;
    }

    /// <summary>The table as a DHT segment for class <paramref name="tableClass"/> (0 DC, 1 AC) and slot <paramref name="slot"/>.</summary>
    public void WriteSegment(List<byte> output, int tableClass, int slot)
    {
        int length = 2 + 1 + 16 + symbols.Length;
        output.AddRange([0xFF, 0xC4, (byte)(length >> 8), (byte)length, (byte)(tableClass << 4 | slot)]);
        output.AddRange(counts);
        output.AddRange(symbols);
    }
}
