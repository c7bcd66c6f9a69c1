using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Gives memory back to the system once pictures are let go. A panorama's pixels (dropped after
/// upload, or with the picture) get a full compacting collection that returns the freed heap at
/// once; smaller pictures add up to a background collection; freed GPU copies (kept in the native
/// heap by software GL) to a trim of that heap on a worker. Without it a closed panorama's
/// buffers stay resident until the heap's own budget asks for a full collection, views later.
/// </summary>
public sealed unsafe class MemoryReturn(ILogger? log = null)
{
    /// <summary>Bytes let go before a return is worth its work.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    /// <summary>Pixels this large are a panorama's: they are returned at once.</summary>
    public const long LargePicture = 64L * 1024 * 1024;

    private static readonly nint MallocTrim =
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? trim : 0;

    private bool largeDropped;
    private long managedReleased;
    private long nativeReleased;

    /// <summary>Returns started so far.</summary>
    public int Returns { get; private set; }

    /// <summary>A picture's CPU pixels of <paramref name="bytes"/> are no longer referenced.</summary>
    public void PixelsDropped(long bytes)
    {
        if (bytes >= LargePicture) largeDropped = true;
        else managedReleased += bytes;
    }

    /// <summary>GPU copies of <paramref name="bytes"/> were freed.</summary>
    public void GpuFreed(long bytes) => nativeReleased += bytes;

    /// <summary>Starts the returns that are due; only after a panorama does the frame wait for one.</summary>
    public void ReturnIfDue()
    {
        if (largeDropped)
        {
            long start = Stopwatch.GetTimestamp();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            log?.LogInformation("A large picture's memory was given back in {Ms:F0} ms.", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            largeDropped = false;
            managedReleased = 0;
            Returns++;
        }
        else if (managedReleased >= Threshold)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            managedReleased = 0;
            Returns++;
        }
        if (nativeReleased >= Threshold)
        {
            if (MallocTrim != 0) Task.Run(TrimNativeHeap);
            nativeReleased = 0;
            Returns++;
        }
    }

    private static void TrimNativeHeap() => ((delegate* unmanaged<nuint, int>)MallocTrim)(0);
}
