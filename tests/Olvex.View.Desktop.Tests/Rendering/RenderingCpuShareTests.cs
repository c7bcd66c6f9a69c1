using System.Diagnostics;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingCpuShareTests
{
    [Fact]
    public void A_thread_over_its_share_rests_until_it_is_within_it()
    {
        var wall = Stopwatch.StartNew();
        using var share = new CpuShare(0.1);
        // The thread's own CPU clock must move, or nothing would ever be held back.
        var spun = Stopwatch.StartNew();
        while (CpuShare.CurrentThreadCpu() < TimeSpan.FromMilliseconds(30))
            Assert.True(spun.Elapsed < TimeSpan.FromSeconds(20), "the thread's CPU time does not grow");
        var cpu = CpuShare.CurrentThreadCpu();

        share.Keep();

        // At a tenth of a core, the CPU time used so far is due ten times over in wall time.
        Assert.True(wall.Elapsed >= cpu * 10 - TimeSpan.FromMilliseconds(20), $"rested to {wall.Elapsed.TotalMilliseconds:F0} ms after {cpu.TotalMilliseconds:F0} ms of CPU");
        Assert.False(share.Sleeping);
    }

    [Fact]
    public async Task Hurrying_wakes_a_resting_thread_at_once_and_it_rests_no_more()
    {
        // A minute of CPU at a tenth of a core: ten minutes of rest, unless hurried.
        using var share = new CpuShare(0.1, () => TimeSpan.FromMinutes(1));
        var resting = Task.Run(share.Keep);
        var waiting = Task.Run(share.AwaitHurry);
        var waited = Stopwatch.StartNew();
        while (!share.Sleeping)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "never rested");
            await Task.Delay(10);
        }
        await Task.Delay(200);
        Assert.False(waiting.IsCompleted, "work held back for a hurry went ahead without one");

        share.Hurry();

        var limit = TimeSpan.FromSeconds(20);
        Assert.Same(resting, await Task.WhenAny(resting, Task.Delay(limit)));
        Assert.Same(waiting, await Task.WhenAny(waiting, Task.Delay(limit)));
        Assert.True(share.Hurried);
        var again = Task.Run(share.Keep);
        Assert.Same(again, await Task.WhenAny(again, Task.Delay(limit)));
    }
}
