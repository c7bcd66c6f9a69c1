/*
 * Checks the text that FrameTrace writes by driving it through BeginTick, Phase, Work, Note and
 * EndTick and then reading the file back. Each test that writes a trace disposes it before the
 * final read and deletes its temporary file in a finally block. The checks read fields by position
 * on lines split at spaces: field 0 holds the tick's number and the event starts at field 4.
 * Clocks and most counts vary from run to run, so Event strips them where whole events are
 * compared.
 */
using System.Globalization;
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
    public void A_method_compiled_in_a_tick_is_counted_on_the_ticks_thread_and_on_all()
    {
        var path = Path.Combine(Path.GetTempPath(), $"olvex-frame-trace-{Guid.NewGuid():N}.txt");
        try
        {
            using (var trace = FrameTrace.ToFile(path))
            {
                trace.BeginTick();
                Assert.Equal(42, CalledOnceHere(41));
                trace.EndTick(drawn: false);
            }
            var end = File.ReadAllLines(path)[^1].Split(' ');
            // IndexOf gives -1 for a missing word, so the check below fails with the whole line as
            // its message instead of reading a wrong field.
            int jit = Array.IndexOf(end, "jit"), all = Array.IndexOf(end, "all");
            Assert.True(jit > 0 && all > jit, string.Join(' ', end));
            long here = long.Parse(end[jit + 1], CultureInfo.InvariantCulture), everywhere = long.Parse(end[all + 1], CultureInfo.InvariantCulture);
            // Other threads may compile methods during the tick, so no exact count can be
            // expected. This thread compiled at least CalledOnceHere, and its count is part of the
            // count for all threads.
            Assert.InRange(here, 1, everywhere);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_phase_that_touches_fresh_memory_shows_its_page_faults()
    {
        Assert.True(OperatingSystem.IsLinux());
        var path = Path.Combine(Path.GetTempPath(), $"olvex-frame-trace-{Guid.NewGuid():N}.txt");
        // Above the largest block any setting of the heap serves, so it is a mapping of its own, never touched before.
        const int Bytes = 40 * 1024 * 1024;
        var block = System.Runtime.InteropServices.Marshal.AllocHGlobal(Bytes);
        try
        {
            using (var trace = FrameTrace.ToFile(path))
            {
                trace.BeginTick();
                // One write in each 4096 bytes reaches every page of that size, 10240 writes for
                // 40 MiB. The writes come before the call to Phase because a phase is named when
                // it ends and covers the work done before that call.
                for (int at = 0; at < Bytes; at += 4096) System.Runtime.InteropServices.Marshal.WriteByte(block, at, 1);
                trace.Phase("touch");
                trace.EndTick(drawn: false);
            }
            var touch = File.ReadAllLines(path).Single(l => l.Contains(" touch", StringComparison.Ordinal)).Split(' ');
            Assert.Equal("faults", touch[5]);
            // Only more than zero is asked for, since the system may map many pages at a single
            // fault.
            Assert.True(long.Parse(touch[6], CultureInfo.InvariantCulture) > 0);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(block);
            File.Delete(path);
        }
    }

    // First called inside the traced tick, so the JIT compiles it there.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int CalledOnceHere(int x) => x + 1;

    [Fact]
    public void No_trace_is_written_unless_the_environment_names_a_file()
    {
        // A precondition on the test run itself: with the variable set, FromEnvironment would have
        // a file to write to.
        Assert.Null(Environment.GetEnvironmentVariable(FrameTrace.Variable));
        Assert.Same(FrameTrace.None, FrameTrace.FromEnvironment());
        Assert.False(FrameTrace.None.Enabled);
        // The disabled trace has to accept the same calls as a real one, so callers need no check
        // of Enabled first.
        FrameTrace.None.BeginTick();
        FrameTrace.None.Work("upload strip", Stopwatch.GetTimestamp(), 1);
        FrameTrace.None.EndTick(drawn: true);
    }

    /// <summary>
    /// The event of a line without its numbers: "tick" and "end drawn" without their clocks and
    /// counts, a phase without the page faults the test's thread happened to take in it.
    /// </summary>
    private static string Event(string line)
    {
        // The first four fields go, then the text is cut at the first " gc " or, failing that, at
        // " faults ". So "input faults 3" becomes "input", while a note with neither word comes
        // back whole.
        var what = string.Join(' ', line.Split(' ')[4..]);
        if (what.StartsWith("tick ", StringComparison.Ordinal)) return "tick";
        int gc = what.IndexOf(" gc ", StringComparison.Ordinal);
        if (gc >= 0) return what[..gc];
        int faults = what.IndexOf(" faults ", StringComparison.Ordinal);
        return faults < 0 ? what : what[..faults];
    }
}
