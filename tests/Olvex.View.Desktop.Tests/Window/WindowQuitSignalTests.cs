/*
 * Raises quit signals by hand and checks that QuitSignals, when nothing else ends the process,
 * runs the clean-up and reports an exit code once its grace is over. Passing exits.Add as the exit
 * action keeps the test process alive and lets each test wait for the code with a time limit.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

public sealed class WindowQuitSignalTests
{
    /// <summary>
    /// The codes are 128 plus the signal's number: 128 + 15 for SIGTERM, 128 + 2 for SIGINT.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, 130)]
    public void A_signal_the_loop_does_not_honour_ends_the_process_after_the_grace_with_the_clean_up_run(PosixSignal signal, int code)
    {
        var exits = new BlockingCollection<int>();
        bool cleaned = false;
        using var signals = new QuitSignals(TimeSpan.FromMilliseconds(100), () => cleaned = true, exits.Add, listen: false);

        signals.Raise(signal);
        signals.Raise(signal);

        Assert.True(signals.Requested);
        Assert.True(exits.TryTake(out int exitCode, TimeSpan.FromSeconds(5)));
        Assert.Equal(code, exitCode);
        Assert.True(cleaned);
        // A second signal starts no second watchdog.
        Assert.False(exits.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void A_clean_up_that_hangs_does_not_hold_the_exit_back()
    {
        var exits = new BlockingCollection<int>();
        using var hang = new ManualResetEventSlim();
        using var signals = new QuitSignals(TimeSpan.FromMilliseconds(50), () => hang.Wait(), exits.Add, listen: false);

        signals.Raise(PosixSignal.SIGTERM);

        Assert.True(exits.TryTake(out int exitCode, TimeSpan.FromSeconds(2)));
        Assert.Equal(143, exitCode);
        // Frees the clean-up still blocked in hang.Wait, so that it does not outlive the test.
        hang.Set();
    }

    [Fact]
    public void Without_a_signal_nothing_is_ended()
    {
        var exits = new BlockingCollection<int>();
        using (new QuitSignals(TimeSpan.FromMilliseconds(10), null, exits.Add, listen: false)) { }
        Assert.False(exits.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }
}
