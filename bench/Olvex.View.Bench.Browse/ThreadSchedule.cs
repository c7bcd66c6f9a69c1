using System.Globalization;

namespace Olvex.View.Bench.Browse;

/// <summary>
/// The calling thread's time on a CPU and time waiting for one (Linux schedstat), to tell a long
/// frame's own work from time the thread was kept off the CPU. Zero where the file is missing.
/// </summary>
public static class ThreadSchedule
{
    private const string SchedStatPath = "/proc/thread-self/schedstat";

    public static (TimeSpan OnCpu, TimeSpan Waiting) Read()
    {
        try
        {
            var fields = File.ReadAllText(SchedStatPath).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return (FromNanoseconds(fields[0]), FromNanoseconds(fields[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or FormatException)
        {
            return (TimeSpan.Zero, TimeSpan.Zero);
        }
    }

    private static TimeSpan FromNanoseconds(string text) =>
        TimeSpan.FromTicks(long.Parse(text, CultureInfo.InvariantCulture) / 100);
}
