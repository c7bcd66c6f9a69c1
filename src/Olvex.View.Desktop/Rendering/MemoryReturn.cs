using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Gives memory back to the system once pictures are let go. Pixels dropped after upload add up
/// to a background collection; freed GPU copies (kept in the native heap by software GL) to a
/// trim of that heap on a worker. When a panorama's GPU copy goes (its view closed), a full
/// compacting collection returns the freed managed heap at once as well: the runtime would
/// otherwise keep a panorama buffer's worth for the next one. That collection makes its frame
/// wait, so it is kept for the moment a view closes, not the moment it becomes sharp.
/// </summary>
public sealed unsafe class MemoryReturn(ILogger? log = null)
{
    /// <summary>Bytes let go before a return is worth its work.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    /// <summary>A GPU copy this large is a panorama's.</summary>
    public const long LargePicture = 64L * 1024 * 1024;

    private static readonly nint MallocTrim =
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? trim : 0;

    private bool largeFreed;
    private long managedReleased;
    private long nativeReleased;

    /// <summary>Returns started so far.</summary>
    public int Returns { get; private set; }

    /// <summary>A picture's CPU pixels of <paramref name="bytes"/> are no longer referenced.</summary>
    public void PixelsDropped(long bytes) => managedReleased += bytes;

    /// <summary>A GPU copy of <paramref name="bytes"/> was freed.</summary>
    public void GpuFreed(long bytes)
    {
        if (bytes >= LargePicture) largeFreed = true;
        nativeReleased += bytes;
    }

    /// <summary>Starts the returns that are due; only after a panorama closed does the frame wait for one.</summary>
    public void ReturnIfDue()
    {
        if (largeFreed)
        {
            long start = Stopwatch.GetTimestamp();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            log?.LogInformation("A large picture's memory was given back in {Ms:F0} ms.", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            largeFreed = false;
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
