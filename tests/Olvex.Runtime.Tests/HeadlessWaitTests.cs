using System.Diagnostics;
using Olvex.Runtime.Headless;

namespace Olvex.Runtime.Tests;

public class HeadlessWaitTests
{
    [Fact]
    public void A_wait_lasts_its_time_on_the_machines_clock_however_few_frames_that_is()
    {
        // Work on another thread that takes longer than 600 quick frames: a wait counted in
        // frames gave up after about a second and a half.
        using var host = new HeadlessHost(new Scene());
        var done = Task.Delay(TimeSpan.FromSeconds(3));
        Assert.True(host.RunUntil(() => done.IsCompleted, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_wait_that_is_never_met_gives_up_after_both_its_time_and_its_frames()
    {
        using var host = new HeadlessHost(new Scene());
        int frames = 0;
        var clock = Stopwatch.StartNew();
        Assert.False(host.RunUntil(() => { frames++; return false; }, TimeSpan.FromMilliseconds(300), minFrames: 20));
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(300), $"gave up after {clock.Elapsed}");
        Assert.True(frames > 20, $"gave up after {frames} checks");
    }
}
