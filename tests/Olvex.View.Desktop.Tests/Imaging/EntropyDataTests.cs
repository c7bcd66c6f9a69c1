using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Tests;

public sealed class EntropyDataTests
{
    /// <summary>
    /// Stuffed pairs wherever the ranges of a split unstuffing would begin, a marker late in the
    /// data and more bytes after it: every split gives what one pass over the bytes gives.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Unstuffing_in_ranges_drops_exactly_the_stuffed_zeros_up_to_the_first_marker(int workers)
    {
        var random = new Random(5);
        var data = new byte[7 * 65536 + 999];
        random.NextBytes(data);
        for (int i = 0; i < data.Length - 1; i++)
        {
            if (data[i] == 0xFF) data[i + 1] = 0x00;
        }
        for (int r = 1; r < workers; r++)
        {
            int b = data.Length * r / workers;
            (data[b - 1], data[b]) = (0xFF, 0x00);
        }
        int marker = data.Length - 700;
        (data[marker - 1], data[marker], data[marker + 1]) = (0x12, 0xFF, 0xD9);

        var expected = new List<byte>();
        for (int i = 0; i < marker; i++)
        {
            expected.Add(data[i]);
            if (data[i] == 0xFF) i++;
        }

        var unstuffed = EntropyData.Unstuff(data, 0, workers);
        Assert.Equal(marker, unstuffed.MarkerOffset);
        Assert.Equal(expected.Count, unstuffed.Length);
        Assert.True(unstuffed.Bytes.AsSpan(0, unstuffed.Length).SequenceEqual(expected.ToArray()));
        Assert.True(unstuffed.Bytes.AsSpan(unstuffed.Length, EntropyData.Padding).IndexOfAnyExcept((byte)0) < 0);
    }
}
