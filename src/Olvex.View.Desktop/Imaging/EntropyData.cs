namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// A scan's entropy-coded bits with the stuffed zero bytes taken out, followed by zero padding so
/// a reader may look a few hundred bytes past the end without a bounds check per symbol.
/// </summary>
internal sealed class EntropyData
{
    /// <summary>Zero bytes after the data: more than one block can read (64 symbols of at most 31 bits) plus a window.</summary>
    public const int Padding = 512;

    private EntropyData(byte[] bytes, int length, int markerOffset)
    {
        Bytes = bytes;
        Length = length;
        MarkerOffset = markerOffset;
    }

    public byte[] Bytes { get; }
    public int Length { get; }
    public long TotalBits => (long)Length * 8;
    /// <summary>Offset in the file of the marker that ends the data (its 0xFF), or -1 when the file ends first.</summary>
    public int MarkerOffset { get; }

    /// <summary>
    /// Copies the bytes from <paramref name="start"/> up to the first real marker, dropping the 0x00
    /// after each data 0xFF. A 0xFF followed by anything else ends the data.
    /// </summary>
    public static EntropyData Unstuff(ReadOnlySpan<byte> file, int start)
    {
        var source = file[start..];
        var bytes = GC.AllocateUninitializedArray<byte>(source.Length + Padding);
        int written = 0, read = 0, marker = -1;
        while (read < source.Length)
        {
            int ff = source[read..].IndexOf((byte)0xFF);
            int run = ff < 0 ? source.Length - read : ff;
            source.Slice(read, run).CopyTo(bytes.AsSpan(written));
            written += run;
            read += run;
            if (ff < 0) break;
            if (read + 1 < source.Length && source[read + 1] == 0x00)
            {
                bytes[written++] = 0xFF;
                read += 2;
                continue;
            }
            marker = start + read;
            break;
        }
        bytes.AsSpan(written, Padding).Clear();
        return new EntropyData(bytes, written, marker);
    }
}
