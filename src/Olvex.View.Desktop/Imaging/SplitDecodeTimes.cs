namespace Olvex.View.Desktop.Imaging;

/// <summary>Where one split decode's time went: elapsed per stage, plus the time spent writing pieces summed over the threads that wrote them.</summary>
public sealed class SplitDecodeTimes
{
    public TimeSpan Unstuff { get; set; }
    public TimeSpan Scan { get; set; }
    public TimeSpan Sync { get; set; }
    /// <summary>Writing and decoding the bands and seams, side by side.</summary>
    public TimeSpan Bands { get; set; }
    public TimeSpan WriteCpu { get; set; }
    public TimeSpan Total { get; set; }
    public int BandCount { get; set; }
    public int Restarts { get; set; }

    public override string ToString() =>
        $"unstuff {Unstuff.TotalMilliseconds:F1} ms, scan {Scan.TotalMilliseconds:F1}, sync+join {Sync.TotalMilliseconds:F1}, " +
        $"bands+seams {Bands.TotalMilliseconds:F1} (writing {WriteCpu.TotalMilliseconds:F1} ms summed over threads), total {Total.TotalMilliseconds:F1}, {BandCount} bands, {Restarts} speculative restarts";
}
