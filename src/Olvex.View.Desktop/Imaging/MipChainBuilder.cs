using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Fills the smaller levels of a mip chain from its base level with a rounded 2x2 box filter,
/// rows in parallel, four output pixels at a time with 128-bit vectors.
/// </summary>
public static class MipChainBuilder
{
    private const int RowsPerTask = 32;

    /// <summary>Builds levels <paramref name="from"/> to <paramref name="to"/> (the last one when not given), each from the level before.</summary>
    public static void Build(byte[] buffer, MipChainLayout layout, int from = 1, int? to = null)
    {
        if (buffer.LongLength < layout.TotalBytes) throw new ArgumentException("The buffer is shorter than the chain.", nameof(buffer));
        int last = Math.Min(to ?? layout.LevelCount - 1, layout.LevelCount - 1);
        for (int level = Math.Max(1, from); level <= last; level++)
        {
            var source = new LevelRef(layout.LevelOffset(level - 1), layout.LevelWidth(level - 1), layout.LevelHeight(level - 1));
            var target = new LevelRef(layout.LevelOffset(level), layout.LevelWidth(level), layout.LevelHeight(level));
            int bands = (target.Height + RowsPerTask - 1) / RowsPerTask;
            if (bands == 1 || (long)target.Width * target.Height < 65536)
                Rows(buffer, source, target, 0, target.Height);
            else
                Parallel.For(0, bands, band => Rows(buffer, source, target, band * RowsPerTask, Math.Min(target.Height, (band + 1) * RowsPerTask)));
        }
    }

    private readonly record struct LevelRef(long Offset, int Width, int Height);

    private static void Rows(byte[] buffer, LevelRef source, LevelRef target, int fromRow, int toRow)
    {
        long sourceStride = (long)source.Width * 4;
        for (int y = fromRow; y < toRow; y++)
        {
            long top = source.Offset + Math.Min(2 * y, source.Height - 1) * sourceStride;
            long bottom = source.Offset + Math.Min(2 * y + 1, source.Height - 1) * sourceStride;
            long output = target.Offset + (long)y * target.Width * 4;
            int x = 0;
            if (source.Width >= 2 && Vector128.IsHardwareAccelerated)
            {
                for (; x + 4 <= target.Width; x += 4)
                    FourPixels(buffer, top + x * 8L, bottom + x * 8L, output + x * 4L);
            }

            for (; x < target.Width; x++)
            {
                long left = x * 8L, right = Math.Min(2 * x + 1, source.Width - 1) * 4L;
                for (int c = 0; c < 4; c++)
                {
                    int sum = buffer[top + left + c] + buffer[top + right + c] + buffer[bottom + left + c] + buffer[bottom + right + c];
                    buffer[output + x * 4L + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }

    /// <summary>Eight source pixels from each of two rows to four averaged pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FourPixels(byte[] buffer, long top, long bottom, long output)
    {
        ref byte start = ref buffer[0];
        var a0 = Vector128.LoadUnsafe(ref start, (nuint)top);
        var a1 = Vector128.LoadUnsafe(ref start, (nuint)(top + 16));
        var b0 = Vector128.LoadUnsafe(ref start, (nuint)bottom);
        var b1 = Vector128.LoadUnsafe(ref start, (nuint)(bottom + 16));
        var left = Average(a0, b0);
        var right = Average(a1, b1);
        Vector128.Narrow(left, right).StoreUnsafe(ref start, (nuint)output);
    }

    /// <summary>Four pixels of two rows (16 bytes each) to two averaged pixels, 16 bits a channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Average(Vector128<byte> top, Vector128<byte> bottom)
    {
        var swap = Vector128.Create((ushort)4, 5, 6, 7, 0, 1, 2, 3);
        var first = Vector128.WidenLower(top) + Vector128.WidenLower(bottom);   // pixels 0 and 1
        var second = Vector128.WidenUpper(top) + Vector128.WidenUpper(bottom);  // pixels 2 and 3
        first += Vector128.Shuffle(first, swap);
        second += Vector128.Shuffle(second, swap);
        var upperHalf = Vector128.Create(0UL, ulong.MaxValue).AsUInt16();
        var both = Vector128.ConditionalSelect(upperHalf, second, first);
        return (both + Vector128.Create((ushort)2)) >> 2;
    }
}
