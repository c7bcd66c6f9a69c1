/*
 * Checks how a JPEG Huffman table is extended with symbols it lacks. WithSymbols must leave
 * existing codes as they are, give the new symbols longer codes and never use a code of all ones,
 * returning null when 16 bits leave no room. Tables are built from a count of codes per length and
 * the symbols in code order.
 */
using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Tests;

public sealed class JpegHuffmanTableTests
{
    private static byte[] Counts(params (int Length, int Count)[] lengths)
    {
        var counts = new byte[16];
        // Index 0 holds the count for length 1, so lengths must be 1 to 16.
        foreach (var (length, count) in lengths) counts[length - 1] = (byte)count;
        return counts;
    }

    [Fact]
    public void Grown_tables_keep_every_code_and_code_the_new_symbols_longer_and_never_all_ones()
    {
        // Codes 00, 01, 100, 101, 110: one new symbol fits at length 4 (1110); two would take
        // 1111, all ones, so they go to length 5.
        var table = JpegHuffmanTable.Create(Counts((2, 2), (3, 3)), [0, 1, 2, 3, 4])!;
        var one = table.WithSymbols([9])!;
        var two = table.WithSymbols([9, 11])!;
        for (int symbol = 0; symbol <= 4; symbol++)
        {
            int length = table.CodeOf(symbol, out int code);
            Assert.Equal((length, code), (one.CodeOf(symbol, out int a), a));
            Assert.Equal((length, code), (two.CodeOf(symbol, out int b), b));
        }
        Assert.Equal((4, 0b1110), (one.CodeOf(9, out int nine), nine));
        Assert.Equal((5, 0b11101), (two.CodeOf(11, out int eleven), eleven));
        // Decode reads its code from the top of a 64-bit word: a shift of 59 puts the five bits
        // there. It returns the code's length and passes the symbol out.
        Assert.Equal(5, two.Decode(0b11101UL << 59, out int decoded));
        Assert.Equal(11, decoded);
    }

    [Theory]
    [InlineData(16, 1, 0)]
    [InlineData(15, 1, 16)]
    [InlineData(15, 2, 0)]
    public void Growing_stops_at_16_bits(int longest, int extra, int expectedLength)
    {
        // One code at each length up to the longest: 0, 10, 110, ...; all ones is left free.
        var counts = new byte[16];
        // With 15 lengths used, one new symbol gets fifteen ones and a zero at length 16. A second
        // would need sixteen ones, as would a first when length 16 is already taken; both give
        // null.
        for (int length = 1; length <= longest; length++) counts[length - 1] = 1;
        var table = JpegHuffmanTable.Create(counts, Enumerable.Range(0, longest).Select(i => (byte)i).ToArray())!;
        var grown = table.WithSymbols(Enumerable.Range(200, extra).Select(i => (byte)i).ToArray());
        if (expectedLength == 0) Assert.Null(grown);
        else Assert.Equal(expectedLength, grown!.CodeOf(200, out _));
    }
}
