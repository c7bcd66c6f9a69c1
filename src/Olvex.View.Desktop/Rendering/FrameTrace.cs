using System.Diagnostics;
using System.Runtime;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Where each tick's time goes, for finding out why a frame is late: the phases of the tick (input,
/// the work before the frame such as the automation's requests, step, compose with its uploads, draw, present) and every texture call of the uploader (storage
/// allocated, rows uploaded, levels built, textures freed), with their bytes and durations, and the
/// collections and GC pause of the tick. Written to the file that <see cref="Variable"/> names, one
/// line an event, a tick's lines at its end; a run without it traces nothing and its calls return
/// at once.
/// </summary>
public sealed unsafe partial class FrameTrace : IDisposable
{
    private const int RusageThread = 1;

    /// <summary>A thread's page faults and CPU milliseconds at one moment.</summary>
    public readonly record struct ThreadUsage(long Faults, double CpuMs);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, SharedRss, UnsharedData, UnsharedStack, MinorFaults, MajorFaults;
        public fixed long Rest[8];
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, Rusage* usage);

    public const string Variable = "OLVEX_FRAME_TRACE";
    public const string Header = "# tick at_ms took_ms bytes event (at_ms from the tick's start; a tick line gives the monotonic clock in ms and the methods compiled so far)";

    private readonly StreamWriter? writer;
    private readonly StringBuilder lines = new();
    private long tick;
    private long tickStart;
    private long lastMark;
    private long lastFaults;
    private TimeSpan pauseAtStart;
    private int gen0, gen1, gen2;
    private long allocatedAtStart;
    private long jittedAtStart, jittedHereAtStart;
    private TimeSpan jitTimeAtStart, jitTimeHereAtStart;
    private nint finish;

    private FrameTrace(StreamWriter? writer) => this.writer = writer;

    /// <summary>A trace that writes nothing.</summary>
    public static FrameTrace None { get; } = new(null);

    public bool Enabled => writer is not null;

    /// <summary>The trace the environment asks for; none when it names no file or the file cannot be written.</summary>
    public static FrameTrace FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(path) ? None : ToFile(path);
    }

    public static FrameTrace ToFile(string path)
    {
        try
        {
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            writer.WriteLine(Header);
            writer.Flush();
            return new FrameTrace(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"olvex-view: the frame trace {path} cannot be written: {e.Message}");
            return None;
        }
    }

    /// <summary>A tick begins: its events are timed from now.</summary>
    public void BeginTick()
    {
        if (writer is null) return;
        tick++;
        tickStart = lastMark = Stopwatch.GetTimestamp();
        lastFaults = Usage().Faults;
        pauseAtStart = GC.GetTotalPauseDuration();
        (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        allocatedAtStart = GC.GetTotalAllocatedBytes();
        (jittedAtStart, jitTimeAtStart) = (JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime());
        (jittedHereAtStart, jitTimeHereAtStart) = (JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompilationTime(currentThread: true));
        Line(0, 0, string.Create(CultureInfo.InvariantCulture, $"tick {tickStart * 1000.0 / Stopwatch.Frequency:F3} jitted {jittedAtStart}"));
    }

    /// <summary>A phase of the tick ended: it took the time since the last phase.</summary>
    public void Phase(string name)
    {
        if (writer is null) return;
        long now = Stopwatch.GetTimestamp();
        // The page faults in the phase, where it had any: a fault in fresh memory costs the
        // drawing thread from microseconds to milliseconds (a huge page cleared).
        long faults = Usage().Faults;
        Line(Ms(lastMark, now), 0, faults > lastFaults ? string.Create(CultureInfo.InvariantCulture, $"{name} faults {faults - lastFaults}") : name, at: now);
        lastMark = now;
        lastFaults = faults;
    }

    /// <summary>
    /// The frame's drawing is flushed and waited for, apart from its present, and timed as a phase
    /// (software GL rasterises only when the draw calls are flushed).
    /// </summary>
    public void PhaseOnGpu(string name)
    {
        if (writer is null) return;
        Rlgl.DrawRenderBatchActive();
        if (finish == 0 && NativeLibrary.TryLoad("libGL.so.1", out var gl)) NativeLibrary.TryGetExport(gl, "glFinish", out finish);
        if (finish != 0) ((delegate* unmanaged<void>)finish)();
        Phase(name);
    }

    /// <summary>
    /// A piece of work that started at <paramref name="startTimestamp"/> and ended now, on
    /// <paramref name="bytes"/>; <paramref name="tile"/> and <paramref name="level"/> say where (-1: nowhere).
    /// </summary>
    public void Work(string what, long startTimestamp, long bytes = 0, int tile = -1, int level = -1, int rows = 0, ThreadUsage? since = null)
    {
        if (writer is null) return;
        long now = Stopwatch.GetTimestamp();
        var detail = what;
        if (since is { } before && Usage() is { } after)
            detail += string.Create(CultureInfo.InvariantCulture, $" faults {after.Faults - before.Faults} cpu {after.CpuMs - before.CpuMs:F2}");
        if (tile >= 0) detail += string.Create(CultureInfo.InvariantCulture, $" tile {tile}");
        if (level >= 0) detail += string.Create(CultureInfo.InvariantCulture, $" level {level}");
        if (rows > 0) detail += string.Create(CultureInfo.InvariantCulture, $" rows {rows}");
        Line(Ms(startTimestamp, now), bytes, detail, at: now);
    }

    /// <summary>
    /// The calling thread's page faults and CPU time so far, to pass to <see cref="Work"/> (so a
    /// slow piece shows whether it faulted, ran or waited); nothing unless tracing.
    /// </summary>
    public ThreadUsage Usage()
    {
        if (writer is null || !OperatingSystem.IsLinux()) return default;
        Rusage usage;
        if (GetRusage(RusageThread, &usage) != 0) return default;
        return new ThreadUsage(usage.MinorFaults + usage.MajorFaults, usage.UserSeconds * 1000.0 + usage.UserMicroseconds / 1000.0 + usage.SystemSeconds * 1000.0 + usage.SystemMicroseconds / 1000.0);
    }

    /// <summary>Something worth knowing that takes no time (why nothing went up, what a picture goes up as).</summary>
    public void Note(string what)
    {
        if (writer is null) return;
        Line(0, 0, what, at: Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// The tick ends: writes its lines, with its length, whether it drew, the managed bytes
    /// allocated, the collections in it and the methods the JIT compiled meanwhile with the time
    /// that took, on the tick's own thread ("jit") and on every thread ("all").
    /// </summary>
    public void EndTick(bool drawn)
    {
        if (writer is null || tickStart == 0) return;
        long now = Stopwatch.GetTimestamp();
        double pause = (GC.GetTotalPauseDuration() - pauseAtStart).TotalMilliseconds;
        Line(Ms(tickStart, now), GC.GetTotalAllocatedBytes() - allocatedAtStart, string.Create(CultureInfo.InvariantCulture,
            $"end {(drawn ? "drawn" : "not drawn")} gc {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} pause {pause:F2} jit {JitInfo.GetCompiledMethodCount(currentThread: true) - jittedHereAtStart} {(JitInfo.GetCompilationTime(currentThread: true) - jitTimeHereAtStart).TotalMilliseconds:F2} all {JitInfo.GetCompiledMethodCount() - jittedAtStart} {(JitInfo.GetCompilationTime() - jitTimeAtStart).TotalMilliseconds:F2}"), at: now);
        writer.Write(lines);
        writer.Flush();
        lines.Clear();
        tickStart = 0;
    }

    private void Line(double took, long bytes, string what, long at = 0) =>
        lines.Append(CultureInfo.InvariantCulture, $"{tick} {(at == 0 ? 0 : Ms(tickStart, at)):F2} {took:F2} {bytes} {what}\n");

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    public void Dispose()
    {
        writer?.Write(lines);
        writer?.Dispose();
    }
}
