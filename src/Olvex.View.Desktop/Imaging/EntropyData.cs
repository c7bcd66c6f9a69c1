using System.Runtime.CompilerServices;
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
    /// after each data 0xFF. A 0xFF followed by anything else ends the data. Large scans are done
    /// in <paramref name="workers"/> ranges: each first counts its stuffed bytes and finds its first
    /// marker, then each copies to where the ranges before it end.
    /// </summary>
    public static unsafe EntropyData Unstuff(ReadOnlySpan<byte> file, int start, int workers = 1, TaskScheduler? scheduler = null)
    {
        var source = file[start..];
        var bytes = GC.AllocateUninitializedArray<byte>(source.Length + Padding);
        int ranges = Math.Clamp(source.Length / (64 * 1024), 1, Math.Max(1, workers));
        var bounds = new int[ranges + 1];
        for (int r = 1; r < ranges; r++)
        {
            // No range starts inside a 0xFF 0x00 pair (or after a 0xFF at all).
            int b = Math.Max(bounds[r - 1], (int)((long)source.Length * r / ranges));
            while (b < source.Length && b > 0 && source[b - 1] == 0xFF) b++;
            bounds[r] = b;
        }
        bounds[ranges] = source.Length;
        var stuffed = new int[ranges];
        var markers = new int[ranges];
        int written, marker;
        fixed (byte* from = source)
        fixed (byte* to = bytes)
        {
            byte* input = from, output = to;
            int length = source.Length;
            Parallel.For(0, ranges, new ParallelOptions { MaxDegreeOfParallelism = ranges, TaskScheduler = scheduler ?? TaskScheduler.Default },
                r => markers[r] = Count(new ReadOnlySpan<byte>(input, length), bounds[r], bounds[r + 1], out stuffed[r]));
            int last = Array.FindIndex(markers, m => m >= 0);
            if (last < 0) last = ranges - 1;
            var offsets = new int[last + 1];
            for (int r = 1; r <= last; r++) offsets[r] = offsets[r - 1] + (bounds[r] - bounds[r - 1] - stuffed[r - 1]);
            marker = markers[last];
            int end = marker >= 0 ? marker : length;
            written = offsets[last] + (end - bounds[last] - stuffed[last]);
            Parallel.For(0, last + 1, new ParallelOptions { MaxDegreeOfParallelism = ranges, TaskScheduler = scheduler ?? TaskScheduler.Default },
                r => Copy(new ReadOnlySpan<byte>(input, length), bounds[r], r == last ? end : bounds[r + 1], new Span<byte>(output + offsets[r], length - offsets[r])));
        }
        bytes.AsSpan(written, Padding).Clear();
        return new EntropyData(bytes, written, marker < 0 ? -1 : start + marker);
    }

    /// <summary>The first marker in [from, to) (or -1), with the stuffed zero bytes before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Count(ReadOnlySpan<byte> source, int from, int to, out int stuffed)
    {
        stuffed = 0;
        int at = from;
        while (at < to)
        {
            int ff = source[at..to].IndexOf((byte)0xFF);
            if (ff < 0) return -1;
            at += ff;
            if (at + 1 < source.Length && source[at + 1] == 0x00)
            {
                stuffed++;
                at += 2;
                continue;
            }
            return at;
        }
        return -1;
    }

    /// <summary>Copies [from, to) without the stuffed zero bytes (the range ends before any marker).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Copy(ReadOnlySpan<byte> source, int from, int to, Span<byte> output)
    {
        int written = 0, at = from;
        while (at < to)
        {
            int ff = source[at..to].IndexOf((byte)0xFF);
            int run = ff < 0 ? to - at : ff + 1;
            source.Slice(at, run).CopyTo(output[written..]);
            written += run;
            at += run + (ff < 0 ? 0 : 1);
        }
    }
}
