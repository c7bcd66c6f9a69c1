using System.Text.Json;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// The frame loop's ticks since the last "ticks" request, timed inside the loop: a tick's length
/// runs from its start to the next tick's start (the gap a user sees between two frames), its busy
/// time up to where the loop sleeps. Asking does not make the loop draw. Ticks paced at the hidden
/// rate (window minimised or covered) are counted apart. Main thread only.
/// </summary>
public sealed class TickLog
{
    /// <summary>Tick lengths kept between two requests (over four hours at 60 a second); past it only the counts and the longest go on.</summary>
    public const int MostKept = 1 << 20;

    /// <summary>Thresholds one request may ask about.</summary>
    public const int MostThresholds = 16;

    private readonly List<float> lengths = new();
    private long ticks, drawn, hidden;
    private double longest, longestBusy;
    private TimeSpan covered;

    public void Add(TimeSpan length, TimeSpan busy, bool drew, bool wasHidden)
    {
        covered += length;
        if (wasHidden)
        {
            hidden++;
            return;
        }
        ticks++;
        if (drew) drawn++;
        double ms = length.TotalMilliseconds;
        longest = Math.Max(longest, ms);
        longestBusy = Math.Max(longestBusy, busy.TotalMilliseconds);
        if (lengths.Count < MostKept) lengths.Add((float)ms);
    }

    /// <summary>Writes the ticks since the last call, with how many were longer than each threshold (ms), and starts afresh.</summary>
    public void WriteAndRestart(Utf8JsonWriter writer, IReadOnlyList<double> thresholds)
    {
        writer.WriteNumber("ticks", ticks);
        writer.WriteNumber("drawn", drawn);
        writer.WriteNumber("hiddenTicks", hidden);
        writer.WriteNumber("seconds", Math.Round(covered.TotalSeconds, 3));
        writer.WriteNumber("longestMs", Math.Round(longest, 2));
        writer.WriteNumber("longestBusyMs", Math.Round(longestBusy, 2));
        writer.WriteNumber("recorded", lengths.Count);
        writer.WriteStartArray("over");
        foreach (var threshold in thresholds)
        {
            writer.WriteStartObject();
            writer.WriteNumber("ms", threshold);
            writer.WriteNumber("ticks", lengths.Count(l => l > threshold));
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        lengths.Clear();
        ticks = drawn = hidden = 0;
        longest = longestBusy = 0;
        covered = TimeSpan.Zero;
    }
}
