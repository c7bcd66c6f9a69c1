using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>
/// Where the start's time goes: one line an event, written at once to the file that
/// <see cref="Variable"/> names; a run without it traces nothing. A line holds the machine's
/// monotonic clock in microseconds (shared by every process, so a launcher subtracts its own
/// exec time from it), milliseconds since the process started (the kernel counts that in 10 ms
/// steps), the methods the JIT compiled so far and the milliseconds it spent on them, the thread,
/// and the event. Any thread may mark.
/// </summary>
public sealed partial class StartTrace : IDisposable
{
    public const string Variable = "OLVEX_START_TRACE";
    public const string Header = "# monotonic_us since_start_ms jit_methods jit_ms thread event";

    private const int ClockBootTime = 7;
    private const double KernelTicksPerSecond = 100;

    private readonly StreamWriter? writer;
    private readonly double processStartMs;
    private readonly Lock gate = new();

    private StartTrace(StreamWriter? writer, double processStartMs)
    {
        this.writer = writer;
        this.processStartMs = processStartMs;
    }

    /// <summary>A trace that writes nothing.</summary>
    public static StartTrace None { get; } = new(null, double.NaN);

    public bool Enabled => writer is not null;

    /// <summary>The trace the environment asks for; none when it names no file or the file cannot be written.</summary>
    public static StartTrace FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(path) ? None : ToFile(path);
    }

    public static StartTrace ToFile(string path)
    {
        try
        {
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            writer.WriteLine(Header);
            return new StartTrace(writer, ProcessStartMs());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"olvex-view: the start trace {path} cannot be written: {e.Message}");
            return None;
        }
    }

    public void Mark(string what)
    {
        if (writer is null) return;
        long monotonicUs = Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000);
        double sinceStart = BootClockMs() - processStartMs;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{monotonicUs} {sinceStart:F1} {JitInfo.GetCompiledMethodCount()} {JitInfo.GetCompilationTime().TotalMilliseconds:F1} {Environment.CurrentManagedThreadId} {what}");
        lock (gate) writer.WriteLine(line);
    }

    /// <summary>When this process started, on the boot clock (the kernel's start time of the process, field 22 of its stat line).</summary>
    private static double ProcessStartMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[19], CultureInfo.InvariantCulture) * 1000 / KernelTicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    private static double BootClockMs() =>
        OperatingSystem.IsLinux() && ClockGetTime(ClockBootTime, out var now) == 0 ? now.Seconds * 1000.0 + now.Nanoseconds / 1e6 : double.NaN;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
