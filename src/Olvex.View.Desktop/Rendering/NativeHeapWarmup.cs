using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Software GL keeps a texture's storage in the process's native heap and clears all of it when
/// the texture is created, on the drawing thread: on memory the process never used that is a page
/// fault every few kilobytes, 20-35 ms for a 25 MB strip on a virtual machine, where memory the
/// heap already holds clears in about 3. So before a large picture's strips are created, the
/// memory they will take is taken from the heap on the drawing thread (the heap of that thread is
/// the one the driver allocates from), workers touch every page of it, and each block goes back to
/// the heap right before its strip is created, which is then carved out of memory that is
/// already there. This needs
/// glibc's malloc told to serve blocks this large from the heap (not from mappings of their own,
/// which a free unmaps) and to keep up to twice such a block free at the heap's end; the rest goes
/// back when <see cref="MemoryReturn"/> trims the heap.
/// </summary>
public sealed unsafe class NativeHeapWarmup : IDisposable
{
    /// <summary>Largest block glibc lets the heap serve; larger ones get mappings of their own.</summary>
    public const long LargestBlock = 32L * 1024 * 1024;

    private const int MallocTrimThreshold = -1, MallocMmapThreshold = -3, MadviseHugePage = 14, MadviseNoHugePage = 15;
    private const long HugePageBytes = 2L * 1024 * 1024;
    /// <summary>
    /// Free memory at the heap's end beyond this goes back to the system on a free: more than a
    /// warmed block (one given back at the end stays for its strip), and the driver may free a
    /// texture's storage later than the trim after it was let go.
    /// </summary>
    private const int TrimThreshold = (int)(2 * LargestBlock);
    private const long PieceBytes = 4L * 1024 * 1024;
    private const int PageBytes = 4096;
    private const int Workers = 4;

    private readonly List<(nint Address, long Bytes)> blocks = new();
    private readonly delegate* unmanaged<nint, nuint, int, int> madvise;
    private Task? touching;
    private long touchedAt;

    /// <summary>How long touched blocks wait for the strips they were taken for.</summary>
    public static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(2);

    private NativeHeapWarmup(nint madvise) => this.madvise = (delegate* unmanaged<nint, nuint, int, int>)madvise;

    /// <summary>
    /// A warm-up with the heap set up for it, or null where the C library is not glibc (or
    /// refuses the settings): there the drawing thread pays for its page faults as before.
    /// </summary>
    public static NativeHeapWarmup? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "mallopt", out var address) ||
            !NativeLibrary.TryGetExport(libc, "madvise", out var madvise))
        {
            return null;
        }
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // Both settings hold for the whole process (fixed, where glibc would otherwise raise them
        // as it sees large blocks freed).
        if (mallopt(MallocMmapThreshold, (int)LargestBlock) != 1 || mallopt(MallocTrimThreshold, TrimThreshold) != 1) return null;
        return new NativeHeapWarmup(madvise);
    }

    /// <summary>Memory is held for a warm-up that has not been given back yet.</summary>
    public bool Busy => blocks.Count > 0;

    /// <summary>
    /// Takes a block of each of <paramref name="sizes"/> bytes from the heap (none for a size
    /// beyond what the heap serves) and starts touching them on workers; blocks still held from
    /// before are given back first, or, while still being touched, kept instead. Call on the
    /// drawing thread.
    /// </summary>
    public void Start(IEnumerable<long> sizes)
    {
        if (Busy && !Touched) return;
        FreeBlocks();
        foreach (var bytes in sizes)
        {
            if (bytes <= 0 || bytes > LargestBlock)
            {
                blocks.Add((0, 0));
                continue;
            }
            var address = (nint)NativeMemory.Alloc((nuint)bytes);
            blocks.Add((address, bytes));
            // Huge pages where the system gives them on request: a fault for every 2 MiB instead
            // of every 4 KiB, for the touching here and for the driver's clearing after.
            Advise(address, bytes, MadviseHugePage);
        }
        var pieces = Pieces(blocks);
        touchedAt = 0;
        touching = pieces.Count == 0 ? null : Task.Run(() => Parallel.ForEach(pieces, new ParallelOptions { MaxDegreeOfParallelism = Workers }, Touch));
    }

    /// <summary>The blocks are touched (or none is held): the strips can take their memory.</summary>
    public bool Touched => touching is null or { IsCompleted: true };

    /// <summary>
    /// Takes a block of <paramref name="bytes"/> from the heap, touches it now (workers and the
    /// calling thread together) and gives it back, for storage the driver allocates right after
    /// and that cannot wait. Call on the drawing thread.
    /// </summary>
    public void TouchNow(long bytes)
    {
        if (bytes <= 0 || bytes > LargestBlock) return;
        var block = ((nint)NativeMemory.Alloc((nuint)bytes), bytes);
        Advise(block.Item1, bytes, MadviseHugePage);
        Parallel.ForEach(Pieces([block]), new ParallelOptions { MaxDegreeOfParallelism = Workers }, Touch);
        Free(block);
    }

    private static List<(nint Start, long Bytes)> Pieces(IEnumerable<(nint Address, long Bytes)> blocks)
    {
        var pieces = new List<(nint Start, long Bytes)>();
        foreach (var (address, bytes) in blocks)
            for (long at = 0; at < bytes; at += PieceBytes) pieces.Add((address + (nint)at, Math.Min(PieceBytes, bytes - at)));
        return pieces;
    }

    private static void Touch((nint Start, long Bytes) piece)
    {
        var start = (byte*)piece.Start;
        for (long at = 0; at < piece.Bytes; at += PageBytes) start[at] = 0;
    }

    /// <summary>Waits for the touching to end (work outside any frame).</summary>
    public void WaitUntilTouched() => touching?.Wait();

    /// <summary>
    /// Gives the next held block (in the order of the sizes) back to the heap; call right before the driver allocates the
    /// storage it was taken for, so that storage is carved out of it. Held blocks are out of the
    /// reach of a heap trim meanwhile (a trim gives free memory back to the system, touched or
    /// not). Call on the drawing thread.
    /// </summary>
    public void GiveBackOne()
    {
        if (!Touched || blocks.Count == 0) return;
        Free(blocks[0]);
        blocks.RemoveAt(0);
        touchedAt = Environment.TickCount64;
        if (blocks.Count == 0) touching = null;
    }

    /// <summary>
    /// Gives back every held block once touched and not asked for in <see cref="LongestHold"/>
    /// (the picture went before its strips); call every frame on the drawing thread.
    /// </summary>
    public void GiveBackIfUnused()
    {
        if (blocks.Count == 0 || !Touched) return;
        if (touchedAt == 0) touchedAt = Environment.TickCount64;
        if (Environment.TickCount64 - touchedAt >= LongestHold.TotalMilliseconds) FreeBlocks();
    }

    private void FreeBlocks()
    {
        foreach (var block in blocks) Free(block);
        blocks.Clear();
        touching = null;
        touchedAt = 0;
    }

    /// <summary>
    /// Frees a block, its pages asked for in huge pages no longer: those already there stay, but
    /// once the heap is trimmed around what is left of them the system must not gather the
    /// scattered rest into whole huge pages again (which would bring back most of what the trim
    /// gave back).
    /// </summary>
    private void Free((nint Address, long Bytes) block)
    {
        if (block.Address == 0) return;
        Advise(block.Address, block.Bytes, MadviseNoHugePage);
        NativeMemory.Free((void*)block.Address);
    }

    /// <summary>madvise on the whole huge pages inside a block.</summary>
    private void Advise(nint address, long bytes, int advice)
    {
        long first = (address + HugePageBytes - 1) / HugePageBytes * HugePageBytes, end = (address + bytes) / HugePageBytes * HugePageBytes;
        if (end > first) madvise((nint)first, (nuint)(end - first), advice);
    }

    public void Dispose()
    {
        touching?.Wait();
        FreeBlocks();
    }
}
