using System.Diagnostics;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingFrameTraceTests
{
    [Fact]
    public void A_traced_tick_writes_its_phases_and_work_in_order_at_its_end()
    {
        var path = Path.Combine(Path.GetTempPath(), $"olvex-frame-trace-{Guid.NewGuid():N}.txt");
        try
        {
            using (var trace = FrameTrace.ToFile(path))
            {
                Assert.True(trace.Enabled);
                trace.BeginTick();
                trace.Phase("input");
                trace.Work("upload strip", Stopwatch.GetTimestamp(), 4096, tile: 2, level: 1, rows: 8);
                trace.Note("budget spent");
                Assert.Equal([FrameTrace.Header], File.ReadAllLines(path).Where(l => l.Length > 0));   // nothing before the tick ends
                trace.EndTick(drawn: false);
                trace.BeginTick();
                trace.EndTick(drawn: true);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(FrameTrace.Header, lines[0]);
            Assert.Equal(["tick", "input", "upload strip tile 2 level 1 rows 8", "budget spent", "end not drawn", "tick", "end drawn"],
                lines[1..].Select(Event));
            Assert.Equal("4096", lines[3].Split(' ')[3]);
            Assert.All(lines[1..6], l => Assert.StartsWith("1 ", l));
            Assert.All(lines[6..], l => Assert.StartsWith("2 ", l));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void No_trace_is_written_unless_the_environment_names_a_file()
    {
        Assert.Null(Environment.GetEnvironmentVariable(FrameTrace.Variable));
        Assert.Same(FrameTrace.None, FrameTrace.FromEnvironment());
        Assert.False(FrameTrace.None.Enabled);
        FrameTrace.None.BeginTick();
        FrameTrace.None.Work("upload strip", Stopwatch.GetTimestamp(), 1);
        FrameTrace.None.EndTick(drawn: true);
    }

    /// <summary>The event of a line without its numbers: "tick" and "end drawn" without their clocks and counts.</summary>
    private static string Event(string line)
    {
        var what = string.Join(' ', line.Split(' ')[4..]);
        if (what.StartsWith("tick ", StringComparison.Ordinal)) return "tick";
        int gc = what.IndexOf(" gc ", StringComparison.Ordinal);
        return gc < 0 ? what : what[..gc];
    }
}
