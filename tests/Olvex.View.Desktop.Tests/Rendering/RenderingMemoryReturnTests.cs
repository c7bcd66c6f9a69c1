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
    }
}
