using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Keeps memory that is already touched free at the top of the drawing thread's native heap. Where
/// the heap asks for huge pages (the launchers' glibc.malloc.hugetlb=1), an allocation that grows
/// the heap into a new 2 MiB page has the system clear the whole page first, about 3 ms on a
/// virtual machine: a thumbnail's 190 KB texture created in a frame then costs that frame 3 ms
/// instead of 0.05. So on ticks that draw nothing, once the heap's end has moved since the last
/// time, a block of <see cref="Bytes"/> is taken from the heap on the drawing thread (its top, when
/// no free block of that size is left inside), and a worker touches every page of it and frees it
/// again: the allocations after it are carved out of pages that are there. Needs the heap settings
/// of <see cref="NativeHeapWarmup"/> (a block this size served from the heap, and kept free at its
/// end, not given back at once).
/// </summary>
public sealed unsafe class HeapHeadroom : IDisposable
{
    /// <summary>Touched memory kept free at the heap's top: more than a view grid's tap brings in thumbnails, atlases and the driver's buffers.</summary>
    public const long Bytes = 16L * 1024 * 1024;

    private const int PageBytes = 4096;

    private readonly Func<nint> heapEnd;
    private Task? touching;
    private nint endAfterTouch = -1;

    /// <summary>A keeper that reads the heap's end with <paramref name="heapEnd"/> (the tests give their own).</summary>
    internal HeapHeadroom(Func<nint> heapEnd) => this.heapEnd = heapEnd;

    /// <summary>A headroom keeper where the C library is glibc; null elsewhere.</summary>
    public static HeapHeadroom? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "sbrk", out var sbrk)) return null;
        var end = (delegate* unmanaged<nint, nint>)sbrk;
        return new HeapHeadroom(() => end(0));
    }

    /// <summary>Touches made so far (the trace and the tests read it).</summary>
    public int Touches { get; private set; }

    /// <summary>Whether a worker is still touching the last block.</summary>
    public bool Busy => touching is { IsCompleted: false };

    /// <summary>
    /// Call on a tick that draws nothing, on the drawing thread, when nothing holds the heap (no
    /// trim running: the allocation here would wait for it). Starts a touch when the heap's end has
    /// moved since the last one ended (it grew into new memory or was trimmed) and none is running;
    /// a heap that stays as it is costs one call a tick.
    /// </summary>
    public void Keep()
    {
        if (Busy || heapEnd() == Volatile.Read(ref endAfterTouch)) return;
        var block = (nint)NativeMemory.Alloc((nuint)Bytes);
        Touches++;
        touching = Task.Run(() =>
        {
            Touch(block);
            NativeMemory.Free((void*)block);
            Volatile.Write(ref endAfterTouch, heapEnd());
        });
    }

    /// <summary>Waits for a running touch (the tests, and the end).</summary>
    public void WaitUntilTouched() => touching?.Wait();

    private static void Touch(nint block)
    {
        var start = (byte*)block;
        for (long at = 0; at < Bytes; at += PageBytes) start[at] = 0;
    }

    public void Dispose() => touching?.Wait();
}
