using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingNativeHeapWarmupTests
{
    private const long MiB = 1024 * 1024;

    [Fact]
    public void Blocks_go_back_one_a_strip_in_order_once_touched_and_a_new_picture_starts_afresh()
    {
        Assert.True(OperatingSystem.IsLinux(), "the warm-up needs glibc, which these tests run on");
        using var warmup = NativeHeapWarmup.TryCreate();
        Assert.NotNull(warmup);

        // A size beyond what the heap serves holds its place, so later blocks still meet their strips.
        warmup.Start([3 * MiB, NativeHeapWarmup.LargestBlock + 1, 5 * MiB]);
        Assert.True(warmup.Busy);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        warmup.GiveBackOne();
        warmup.GiveBackOne();
        Assert.True(warmup.Busy);
        warmup.GiveBackOne();
        Assert.False(warmup.Busy);
        warmup.GiveBackOne();   // nothing held: nothing to give
        warmup.TouchNow(6 * MiB);   // touched and given back at once: nothing held after
        Assert.False(warmup.Busy);

        warmup.Start([2 * MiB]);
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        warmup.Start([4 * MiB, 4 * MiB]);   // the blocks of a picture whose strips never came go first
        Assert.True(SpinWait.SpinUntil(() => warmup.Touched, TimeSpan.FromSeconds(10)));
        warmup.GiveBackOne();
        Assert.True(warmup.Busy);
        warmup.GiveBackOne();
        Assert.False(warmup.Busy);
    }
}
