using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingHeapHeadroomTests
{
    [Fact]
    public void The_headroom_is_touched_again_only_once_the_heaps_end_has_moved()
    {
        nint end = 0x10_0000;
        using var headroom = new HeapHeadroom(() => end);

        headroom.Keep();
        headroom.WaitUntilTouched();
        headroom.Keep();
        headroom.Keep();
        Assert.Equal(1, headroom.Touches);   // an idle heap costs nothing more

        end += 2 * 1024 * 1024;              // the heap grew past what was touched
        headroom.Keep();
        headroom.WaitUntilTouched();
        Assert.Equal(2, headroom.Touches);

        end -= 8 * 1024 * 1024;              // a trim gave its end back
        headroom.Keep();
        headroom.WaitUntilTouched();
        headroom.Keep();
        Assert.Equal(3, headroom.Touches);
    }
}
