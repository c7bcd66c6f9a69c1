using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Imaging;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Gives memory back to the system once pictures are let go. Pixels dropped after upload add up
/// to a background collection; freed GPU copies (kept in the native heap by software GL) to a
/// trim of that heap on a worker. When a panorama's GPU copy goes (its view closed), a full
/// compacting collection returns the freed managed heap at once as well: the runtime would
/// otherwise keep a panorama buffer's worth for the next one. That collection holds the thread,
/// so it waits for a tick that draws nothing after the close (or runs at most
/// <see cref="LongestWait"/> later), never while a panorama turns sharp. The trim holds the
/// native heap while it runs, and every allocation of the drawing thread (the driver's among
/// them) waits for it, so it waits too while pictures are still going up. A panorama that failed
/// to decode, or one decoded and let go before it was ever uploaded, is reported from wherever
/// it was let go (a decode worker among them), and counts like a freed GPU copy of its size.
/// </summary>
public sealed unsafe class MemoryReturn(ILogger? log = null) : IAbandonedBuffers
{
    /// <summary>Bytes let go before a return is worth its work.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    /// <summary>
    /// A picture this large is a panorama's: a 4096x2048 one takes 43 MiB with its levels (48 MiB
    /// on the GPU with its preview). Thumbnails are far smaller.
    /// </summary>
    public const long LargePicture = 32L * 1024 * 1024;

    /// <summary>How long the full collection waits for a tick without a frame.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(2);

    private static readonly nint MallocTrim =
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? trim : 0;

    private long largeFreedAt;
    private long managedReleased;
    private long nativeReleased;
    private Task trimming = Task.CompletedTask;

    /// <summary>Returns started so far, of any kind.</summary>
    public int Returns { get; private set; }

    /// <summary>The last trim of the native heap (complete when none runs).</summary>
    public Task Trimming => trimming;

    /// <summary>Full compacting collections so far (one per closed panorama).</summary>
    public int FullCollections { get; private set; }

    /// <summary>A picture's CPU pixels of <paramref name="bytes"/> are no longer referenced.</summary>
    public void PixelsDropped(long bytes) => Interlocked.Add(ref managedReleased, bytes);

    /// <summary>A GPU copy of <paramref name="bytes"/> was freed.</summary>
    public void GpuFreed(long bytes)
    {
        if (bytes >= LargePicture) LargeFreed();
        nativeReleased += bytes;
    }

    /// <summary>
    /// Native memory outside the pictures' was let go (the shader warm-up's contexts, whose driver
    /// compiles leave their memory free in the heap): the next return trims the heap.
    /// </summary>
    public void NativeLetGo() => nativeReleased = Math.Max(nativeReleased, Threshold);

    /// <summary>A decode buffer of <paramref name="bytes"/> was let go unread; safe on any thread.</summary>
    public void BufferAbandoned(long bytes)
    {
        // A background collection leaves a large buffer's pages with the process; only the full one returns them.
        if (bytes >= LargePicture) LargeFreed();
        else Interlocked.Add(ref managedReleased, bytes);
    }

    /// <summary>Marks a full collection due, timed from the first large release since the last one.</summary>
    private void LargeFreed() => Interlocked.CompareExchange(ref largeFreedAt, Stopwatch.GetTimestamp(), 0);

    /// <summary>
    /// Starts the returns that are due. <paramref name="idle"/> says this tick draws nothing, so
    /// the full collection after a closed panorama can hold it without anyone seeing;
    /// <paramref name="uploading"/> that pictures are still going up, so the heap is not trimmed yet.
    /// </summary>
    public void ReturnIfDue(bool idle = false, bool uploading = false)
    {
        long freedAt = Interlocked.Read(ref largeFreedAt);
        if (freedAt != 0 && (idle || Stopwatch.GetElapsedTime(freedAt) >= LongestWait))
        {
            // Cleared before the collection: a buffer let go on a worker meanwhile gets one of its own.
            Interlocked.Exchange(ref largeFreedAt, 0);
            Interlocked.Exchange(ref managedReleased, 0);
            long start = Stopwatch.GetTimestamp();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            log?.LogInformation("A large picture's memory was given back in {Ms:F0} ms.", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Returns++;
            FullCollections++;
            // And the native heap once more: what was freed since the trim after the close
            // (storage the driver let go late) goes back too.
            nativeReleased = Math.Max(nativeReleased, Threshold);
        }
        else if (Interlocked.Read(ref managedReleased) >= Threshold)
        {
            Interlocked.Exchange(ref managedReleased, 0);
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            Returns++;
        }
        if (nativeReleased >= Threshold && !uploading)
        {
            if (MallocTrim != 0) trimming = Task.Run(TrimNativeHeap);
            nativeReleased = 0;
            Returns++;
        }
    }

    private static void TrimNativeHeap() => ((delegate* unmanaged<nuint, int>)MallocTrim)(0);
}
