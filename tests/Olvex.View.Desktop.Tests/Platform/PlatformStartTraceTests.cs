/*
 * Tests the start trace, which writes a header and then one line per mark with a clock value, the
 * time since process start and a label. The first test brackets the marks between two clock
 * readings of its own and compares. The second covers the disabled trace.
 */
using System.Diagnostics;
using System.Globalization;
using Olvex.View.Desktop.Platform.Logging;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformStartTraceTests
{
    [Fact]
    public void A_start_trace_line_carries_the_machines_monotonic_clock_and_the_time_since_the_process_started()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("olvex-trace").FullName, "start.txt");
        // Converts ticks to microseconds, the unit of the first column; at 1,000,000,000 ticks a
        // second this divides by 1,000.
        long before = Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000);
        using (var trace = StartTrace.ToFile(path))
        {
            trace.Mark("window open");
            Thread.Sleep(30);
            trace.Mark("frame 1 shown: SignIn");
        }
        long after = Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000);

        var lines = File.ReadAllLines(path);
        Assert.Equal(StartTrace.Header, lines[0]);
        // The limit of six keeps a label with spaces, such as "frame 1 shown: SignIn", whole in
        // the last field.
        var marks = lines.Skip(1).Select(l => l.Split(' ', 6)).ToList();
        Assert.Equal(["window open", "frame 1 shown: SignIn"], marks.Select(m => m[5]));
        var clock = marks.Select(m => long.Parse(m[0], CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(clock[0], before, after);
        // The 30 ms sleep is 30,000 microseconds at the least.
        Assert.InRange(clock[1] - clock[0], 30_000, after - before);
        using var self = Process.GetCurrentProcess();
        double sinceStart = double.Parse(marks[0][1], CultureInfo.InvariantCulture);
        // The kernel counts a process's start in 10 ms steps.
        Assert.InRange(sinceStart, 0, (DateTime.Now - self.StartTime).TotalMilliseconds + 20);
        Assert.True(double.Parse(marks[1][1], CultureInfo.InvariantCulture) - sinceStart >= 29);
    }

    [Fact]
    public void Without_the_variable_nothing_is_traced()
    {
        Assert.False(StartTrace.None.Enabled);
        StartTrace.None.Mark("ignored");
        // The "missing" folder is never created, so the file cannot be opened; ToFile must then
        // hand back a disabled trace instead of throwing.
        var unwritable = StartTrace.ToFile(Path.Combine(Directory.CreateTempSubdirectory("olvex-trace").FullName, "missing", "start.txt"));
        Assert.False(unwritable.Enabled);
    }
}
