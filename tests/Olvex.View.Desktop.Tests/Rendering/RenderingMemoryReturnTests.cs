using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingMemoryReturnTests
{
    private const long MiB = 1024 * 1024;

    [Fact]
    public void Small_pictures_add_up_to_a_return_and_a_closed_panorama_waits_for_a_tick_without_a_frame()
    {
        var memory = new MemoryReturn();
        memory.PixelsDropped(20 * MiB);
        memory.ReturnIfDue();
        Assert.Equal(0, memory.Returns);
        memory.PixelsDropped(20 * MiB);
        memory.ReturnIfDue();
        Assert.Equal((1, 0), (memory.Returns, memory.FullCollections));

        // A panorama's GPU copy freed: the native heap is trimmed at once, the full collection
        // waits for a tick that draws nothing, and runs once, with the native heap trimmed again.
        memory.GpuFreed(180 * MiB);
        memory.ReturnIfDue();
        Assert.Equal((2, 0), (memory.Returns, memory.FullCollections));
        memory.ReturnIfDue(idle: true);
        memory.ReturnIfDue(idle: true);
        Assert.Equal((4, 1), (memory.Returns, memory.FullCollections));

        // While pictures still go up the heap is not trimmed (the trim would hold every allocation of the frame loop).
        memory.GpuFreed(40 * MiB);
        memory.ReturnIfDue(uploading: true);
        Assert.Equal(4, memory.Returns);
        memory.ReturnIfDue();
        Assert.Equal(5, memory.Returns);

        // That was a 4096x2048 panorama's size: it gets the full collection too; thumbnails' copies do not.
        memory.ReturnIfDue(idle: true);
        Assert.Equal(2, memory.FullCollections);
        memory.GpuFreed(8 * MiB);
        memory.ReturnIfDue(idle: true);
        Assert.Equal(2, memory.FullCollections);
    }

    [Fact]
    public async Task Native_memory_let_go_outside_the_pictures_trims_the_heap_once_without_a_collection()
    {
        var memory = new MemoryReturn();
        memory.NativeLetGo();
        memory.ReturnIfDue(uploading: true);
        Assert.Equal(0, memory.Returns);
        memory.ReturnIfDue(idle: true);
        Assert.Equal((1, 0), (memory.Returns, memory.FullCollections));
        await memory.Trimming.WaitAsync(TimeSpan.FromSeconds(30));
        memory.ReturnIfDue(idle: true);
        Assert.Equal(1, memory.Returns);
    }

    [Fact]
    public void Buffers_let_go_on_decode_workers_count_like_freed_pictures()
    {
        var memory = new MemoryReturn();

        // Small ones from many workers at once add up to exactly the threshold, no report lost.
        const int Workers = 8, Each = 4096;
        long piece = MemoryReturn.Threshold / (Workers * Each);
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, _ =>
        {
            for (int i = 0; i < Each; i++) memory.BufferAbandoned(piece);
        });
        memory.ReturnIfDue();
        Assert.Equal((1, 0), (memory.Returns, memory.FullCollections));

        // A panorama's buffer (a 4096x2048 one is 43 MiB with its levels): a full collection, on
        // the tick that draws nothing.
        memory.BufferAbandoned(43 * MiB);
        memory.ReturnIfDue();
        Assert.Equal(0, memory.FullCollections);
        memory.ReturnIfDue(idle: true);
        Assert.Equal(1, memory.FullCollections);

        // Two before a tick: one collection for both.
        memory.BufferAbandoned(171 * MiB);
        memory.BufferAbandoned(171 * MiB);
        memory.ReturnIfDue(idle: true);
        memory.ReturnIfDue(idle: true);
        Assert.Equal(2, memory.FullCollections);
    }
}
