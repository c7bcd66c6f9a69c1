using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingNativeHeapWarmupTests
{
    private const long MiB = 1024 * 1024;
    private const int MadviseDontNeed = 4, PageBytes = 4096;

    [Fact]
    public void Blocks_go_back_one_a_strip_in_order_once_touched_and_a_new_picture_starts_afresh()
    {
        Assert.True(OperatingSystem.IsLinux(), "the warm-up needs glibc, which these tests run on");
        using var warmup = NativeHeapWarmup.TryCreate();
        Assert.NotNull(warmup);
        var order = new List<int>();

        // A size beyond what the heap serves holds its place, so later blocks still meet their strips.
        warmup.Start([3 * MiB, NativeHeapWarmup.LargestBlock, 5 * MiB]);
        Assert.True(warmup.Busy);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        for (int strip = 0; strip < 3; strip++) order.Add(warmup.InNextBlock(MiB, () => strip));
        Assert.Equal([0, 1, 2], order);
        Assert.False(warmup.Busy);
        Assert.Equal(3, warmup.InNextBlock(MiB, () => 3));   // nothing held: the allocation runs all the same
        Assert.Equal(4, warmup.InTouchedMemory(6 * MiB, () => 4));   // touched and given back at once: nothing held after
        Assert.False(warmup.Busy);
        Assert.Equal(0, warmup.HeldGaps);

        warmup.Start([2 * MiB]);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        warmup.Start([4 * MiB, 4 * MiB]);   // the blocks of a picture whose strips never came go first
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        warmup.InNextBlock(MiB, () => 0);
        Assert.True(warmup.Busy);
        warmup.InNextBlock(MiB, () => 0);
        Assert.False(warmup.Busy);
        Assert.Equal(0, warmup.HeldGaps);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(MiB)]   // blocks taken for a larger picture's strips, which went while they were being touched
    public void The_drivers_storage_lands_in_touched_memory_not_in_gaps_a_trim_gave_back(long larger)
    {
        // On a thread of its own, whose heap this test lays out. A new thread gets a new heap unless
        // a thread that ended left its own for reuse, with that thread's leftovers in it; such a
        // heap shows where the first block lands, and the test goes on on another thread (the
        // threads wait for its end, keeping their heaps to themselves).
        using var ended = new ManualResetEventSlim();
        try
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                bool laidOut = false;
                Exception? failure = null;
                using var finished = new ManualResetEventSlim();
                var thread = new Thread(() =>
                {
                    try
                    {
                        laidOut = StorageLandsInTouchedMemory(larger);
                    }
                    catch (Exception e)
                    {
                        failure = e;
                    }
                    finished.Set();
                    ended.Wait();
                }) { IsBackground = true };
                thread.Start();
                finished.Wait();
                if (failure is not null) ExceptionDispatchInfo.Throw(failure);
                if (laidOut) return;
            }
            Assert.Fail("no thread got a heap of its own");
        }
        finally
        {
            ended.Set();
        }
    }

    /// <summary>
    /// The heap serves a request from the smallest free gap that fits, so gaps that fit the
    /// driver's request (64-byte aligned, like software GL's) but not a warmed block would take
    /// its storage, for a block given back in the middle of the heap and for one given back at
    /// its top alike: one gap left before the picture came, one freed after its blocks were taken
    /// (storage the driver let go late), and a small one freed right below the first block, which
    /// would join it. False when the heap is not this thread's alone.
    /// </summary>
    private static bool StorageLandsInTouchedMemory(long larger)
    {
        const long Driver = 3 * MiB + 41_024, HeapBytes = 64 * MiB;
        nint top = 0;
        using var warmup = NativeHeapWarmup.TryCreate(() => top);
        Assert.NotNull(warmup);
        // Every call once, small, before the heap is laid out: compiling a method allocates
        // from the heap of the thread that calls it first, which would move the gaps about.
        warmup.Start([64 * 1024]);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        nint first = warmup.InNextBlock(64 * 1024, () => AllocateLikeTheDriver(64 * 1024));
        Resident(first, 64 * 1024);
        Free(first);

        nint gap1 = Alloc(Driver + 2048), pin1 = Alloc(MiB / 4), gap2 = Alloc(Driver + 2048), pin2 = Alloc(MiB / 4), below = Alloc(MiB / 4);
        if (gap1 % HeapBytes >= MiB || !(gap1 < pin1 && pin1 < gap2 && gap2 < pin2 && pin2 < below))
        {
            foreach (var block in new[] { gap1, pin1, gap2, pin2, below }) Free(block);
            return false;
        }
        top = below + (nint)(MiB / 4);
        Free(gap1);
        GiveBackToTheSystem(gap1, Driver);

        warmup.Start([Driver + larger, Driver + larger]);
        Free(gap2);
        GiveBackToTheSystem(gap2, Driver);
        Assert.False(Resident(gap2, Driver));
        Free(below);
        GiveBackToTheSystem(below, MiB / 4);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        var storage = new List<nint>();
        for (int strip = 0; strip < 2; strip++)
        {
            storage.Add(warmup.InNextBlock(Driver, () => AllocateLikeTheDriver(Driver)));
            Assert.True(Resident(storage[strip], Driver), $"strip {strip}'s storage is in memory nobody touched");
        }
        Assert.Equal(0, warmup.HeldGaps);   // the gaps go back with the last block

        foreach (var block in storage) Free(block);
        Free(pin1);
        Free(pin2);
        return true;
    }

    private static nint Alloc(long bytes) => Malloc((nuint)bytes);

    private static nint AllocateLikeTheDriver(long bytes)
    {
        Assert.Equal(0, PosixMemalign(out var block, 64, (nuint)bytes));
        return block;
    }

    /// <summary>What a heap trim does to a free gap: its whole pages go back to the system, untouched again.</summary>
    private static void GiveBackToTheSystem(nint gap, long bytes)
    {
        long first = (gap + 2 * PageBytes) / PageBytes * PageBytes, end = (gap + bytes) / PageBytes * PageBytes;
        Assert.Equal(0, Madvise((nint)first, (nuint)(end - first), MadviseDontNeed));
    }

    private static bool Resident(nint start, long bytes)
    {
        long first = start / PageBytes * PageBytes, end = (start + bytes + PageBytes - 1) / PageBytes * PageBytes;
        var pages = new byte[(end - first) / PageBytes];
        Assert.Equal(0, Mincore((nint)first, (nuint)(end - first), pages));
        return pages.All(p => (p & 1) != 0);
    }

    [DllImport("libc", EntryPoint = "malloc")]
    private static extern nint Malloc(nuint bytes);

    [DllImport("libc", EntryPoint = "posix_memalign")]
    private static extern int PosixMemalign(out nint block, nuint alignment, nuint bytes);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(nint block);

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(nint address, nuint length, int advice);

    [DllImport("libc", EntryPoint = "mincore")]
    private static extern int Mincore(nint address, nuint length, byte[] pages);
}
