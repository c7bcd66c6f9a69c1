using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Gives memory back to the system once large pictures are let go (their pixels dropped after
/// upload, their GPU copies freed): a background collection of the managed heap, whose freed
/// regions the runtime then returns, and a trim of the native heap (where software GL keeps its
/// textures) on a worker. Without it a closed panorama's buffers stay resident until the heap's
/// own budget asks for a full collection, many views later.
/// </summary>
public sealed unsafe class MemoryReturn
{
    /// <summary>Bytes let go before a return is worth its work.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    private readonly delegate* unmanaged<nuint, int> mallocTrim;
    private long released;

    public MemoryReturn()
    {
        if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            mallocTrim = (delegate* unmanaged<nuint, int>)trim;
    }

    private void TrimNativeHeap() => mallocTrim(0);

    /// <summary>Returns started so far.</summary>
    public int Returns { get; private set; }

    /// <summary>Pictures' pixels or GPU copies of <paramref name="bytes"/> were let go.</summary>
    public void Released(long bytes) => released += bytes;

    /// <summary>Starts a return when enough was let go since the last; never blocks the frame.</summary>
    public void ReturnIfDue()
    {
        if (released < Threshold) return;
        released = 0;
        Returns++;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        if (mallocTrim is not null) Task.Run(TrimNativeHeap);
    }
}
