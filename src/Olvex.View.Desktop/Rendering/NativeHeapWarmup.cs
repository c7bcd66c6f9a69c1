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
/// already there. The heap serves a request from the smallest free gap that fits it, and only
/// from its top when none does; a trim leaves the gaps that pictures before left untouched again.
/// So right before a block goes back, every other gap the driver's request would fit is held
/// (taken with that very request, untouched: it costs no memory), and the driver finds only the
/// block given back, whose first bytes stay in use until then so that no gap below it joins it.
/// This needs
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

    /// <summary>
    /// The alignment software GL asks for a texture's storage; what a warmed block has beyond the
    /// driver's request (a block given back then fits that request whatever its neighbours); and
    /// the guard at its start that stays in use while the rest goes back.
    /// </summary>
    private const int DriverAlignment = 64, BlockSlack = 4096, GuardBytes = 64;

    /// <summary>Gaps held at most for one request (a heap this fragmented keeps the rest).</summary>
    private const int MostGaps = 64;

    private readonly List<(nint Address, long Bytes)> blocks = new();
    private readonly List<nint> gaps = new();
    private readonly delegate* unmanaged<nint, nuint, int, int> madvise;
    private readonly Func<nint> topStart;
    private Task? touching;
    private long touchedAt;

    /// <summary>How long touched blocks wait for the strips they were taken for.</summary>
    public static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(2);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, OrdinaryBlocks, SmallBlocks, MappedBlocks, MappedBytes, MaxAllocated, FastBytes, UsedBytes, FreeBytes, TopBytes;
    }

    /// <summary>
    /// A warm-up that calls <paramref name="madvise"/> and reads with <paramref name="topStart"/>
    /// where the free memory at the top of the drawing thread's heap begins.
    /// </summary>
    private NativeHeapWarmup(nint madvise, Func<nint> topStart)
    {
        this.madvise = (delegate* unmanaged<nint, nuint, int, int>)madvise;
        this.topStart = topStart;
    }

    /// <summary>
    /// A warm-up with the heap set up for it, or null where the C library is not glibc (or
    /// refuses the settings): there the drawing thread pays for its page faults as before.
    /// </summary>
    public static NativeHeapWarmup? TryCreate() => TryCreate(null);

    /// <summary>A warm-up as above that reads where the heap's top begins with <paramref name="topStart"/> instead (the tests give their own).</summary>
    internal static NativeHeapWarmup? TryCreate(Func<nint>? topStart)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "mallopt", out var address) ||
            !NativeLibrary.TryGetExport(libc, "madvise", out var madvise) || !NativeLibrary.TryGetExport(libc, "sbrk", out var sbrk) ||
            !NativeLibrary.TryGetExport(libc, "mallinfo2", out var mallinfo))
        {
            return null;
        }
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // Both settings hold for the whole process (fixed, where glibc would otherwise raise them
        // as it sees large blocks freed).
        if (mallopt(MallocMmapThreshold, (int)LargestBlock) != 1 || mallopt(MallocTrimThreshold, TrimThreshold) != 1) return null;
        // The drawing thread is the process's first one, whose heap ends at the program break; its
        // top chunk (the free memory there) is what the heap reports as kept at its end.
        var end = (delegate* unmanaged<nint, nint>)sbrk;
        var info = (delegate* unmanaged<MallocInfo>)mallinfo;
        return new NativeHeapWarmup(madvise, topStart ?? (() => end(0) - (nint)info().TopBytes));
    }

    /// <summary>Memory is held for a warm-up that has not been given back yet.</summary>
    public bool Busy => blocks.Count > 0;

    /// <summary>
    /// Takes a block for each of the driver's requests of <paramref name="driverSizes"/> bytes
    /// from the heap (none for a size beyond what the heap serves) and starts touching them on
    /// workers; blocks still held from before are given back first, or, while still being
    /// touched, kept instead. Call on the drawing thread.
    /// </summary>
    public void Start(IEnumerable<long> driverSizes)
    {
        if (Busy && !Touched) return;
        FreeBlocks();
        foreach (var driverBytes in driverSizes)
        {
            long bytes = driverBytes + BlockSlack;
            blocks.Add(driverBytes <= 0 || bytes > LargestBlock ? (0, 0) : (TakeBlock(bytes), bytes));
        }
        var pieces = Pieces(blocks);
        touchedAt = 0;
        touching = pieces.Count == 0 ? null : Task.Run(() => Parallel.ForEach(pieces, new ParallelOptions { MaxDegreeOfParallelism = Workers }, Touch));
    }

    /// <summary>The blocks are touched (or none is held): the strips can take their memory.</summary>
    public bool Touched => touching is null or { IsCompleted: true };

    /// <summary>
    /// Runs <paramref name="allocate"/>, the driver's request of <paramref name="driverBytes"/>,
    /// in memory touched right before (by workers and the calling thread together), for storage
    /// that cannot wait. Call on the drawing thread.
    /// </summary>
    public T InTouchedMemory<T>(long driverBytes, Func<T> allocate)
    {
        long bytes = driverBytes + BlockSlack;
        if (driverBytes <= 0 || bytes > LargestBlock) return allocate();
        var block = (TakeBlock(bytes), bytes);
        Parallel.ForEach(Pieces([block]), new ParallelOptions { MaxDegreeOfParallelism = Workers }, Touch);
        int held = gaps.Count;
        HoldGaps(driverBytes);
        nint guard = GiveBackAllButGuard(block);
        try
        {
            return allocate();
        }
        finally
        {
            NativeMemory.Free((void*)guard);
            ReleaseGaps(from: held);
        }
    }

    private nint TakeBlock(long bytes)
    {
        var address = (nint)NativeMemory.Alloc((nuint)bytes);
        // Huge pages where the system gives them on request: a fault for every 2 MiB instead
        // of every 4 KiB, for the touching here and for the driver's clearing after.
        Advise(address, bytes, MadviseHugePage);
        return address;
    }

    /// <summary>
    /// Takes, with the driver's own request, every free gap of the heap that would serve it,
    /// until one comes from the heap's top (given back at once: the top is served last).
    /// </summary>
    private void HoldGaps(long driverBytes)
    {
        // Gaps taken leave the top where it is: it is read once.
        nint top = topStart();
        for (int taken = 0; taken < MostGaps; taken++)
        {
            var gap = (nint)NativeMemory.AlignedAlloc((nuint)driverBytes, DriverAlignment);
            if (gap == 0) return;
            if (gap >= top)
            {
                NativeMemory.AlignedFree((void*)gap);
                return;
            }
            gaps.Add(gap);
        }
    }

    /// <summary>Gives back the gaps held since the <paramref name="from"/>th.</summary>
    private void ReleaseGaps(int from = 0)
    {
        for (int i = gaps.Count - 1; i >= from; i--) NativeMemory.AlignedFree((void*)gaps[i]);
        gaps.RemoveRange(from, gaps.Count - from);
    }

    /// <summary>Gaps held now (the tests read it).</summary>
    internal int HeldGaps => gaps.Count;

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
    /// Runs <paramref name="allocate"/>, the driver's request of <paramref name="driverBytes"/>
    /// that a block was taken for (the next in the order of the sizes; one taken for a larger
    /// picture's strip serves too), right after giving that block back to the heap, so the
    /// storage is carved out of it. The gaps the request would fit are held first (those that
    /// storage freed since has made too) and go back with the last block. Held blocks are out of
    /// the reach of a heap trim meanwhile (a trim gives free memory back to the system, touched or
    /// not). Call on the drawing thread.
    /// </summary>
    public T InNextBlock<T>(long driverBytes, Func<T> allocate)
    {
        if (!Touched || blocks.Count == 0) return allocate();
        var block = blocks[0];
        blocks.RemoveAt(0);
        touchedAt = Environment.TickCount64;
        nint guard = 0;
        if (block.Address != 0)
        {
            HoldGaps(driverBytes);
            guard = GiveBackAllButGuard(block);
        }
        try
        {
            return allocate();
        }
        finally
        {
            if (guard != 0) NativeMemory.Free((void*)guard);
            if (blocks.Count == 0)
            {
                touching = null;
                ReleaseGaps();
            }
        }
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
        ReleaseGaps();
        touching = null;
        touchedAt = 0;
    }

    /// <summary>
    /// Gives a block back to the heap but for its first bytes, returned, which stay in use until
    /// the driver has its storage: a gap freed below the block since it was taken would otherwise
    /// join it, and the driver's storage would begin down in that gap's untouched memory.
    /// </summary>
    private nint GiveBackAllButGuard((nint Address, long Bytes) block)
    {
        Advise(block.Address, block.Bytes, MadviseNoHugePage);
        // Shrinking keeps a block where it is and frees the rest as a gap of its own.
        return (nint)NativeMemory.Realloc((void*)block.Address, GuardBytes);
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
