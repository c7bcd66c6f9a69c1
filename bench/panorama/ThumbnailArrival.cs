using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The real app in its own process at 1920x1080 while a view grid's thumbnails arrive from the
/// service: from the tap on the project until every card on the screen shows its thumbnail, then
/// from a turn of the wheel that brings new cards up until theirs show too. Each run is a fresh
/// process with an empty home, so no thumbnail comes from a cache.
/// </summary>
internal static partial class ThumbnailArrival
{
    private sealed record Stretch(double ToAllMs, int Cards, List<double> Intervals, int Skipped)
    {
        public double Longest => Intervals.Count == 0 ? double.NaN : Intervals.Max();
        public int Over33 => Intervals.Count(i => i > 33);

        public string Describe() =>
            $"{Cards} cards on screen, all thumbnails after {ToAllMs:F0} ms; longest tick {Longest:F1} ms, ticks over 33 ms {Over33} of {Intervals.Count}" +
            (Skipped > 0 ? $" ({Skipped} answers skipped a frame)" : "");
    }

    public static void Run(ServicePanoramas service, int runs)
    {
        var (client, project, views) = service.BiggestProjectAsync().GetAwaiter().GetResult();
        Console.WriteLine($"thumbnails: project \"{project}\" with {views} views, 1920x1080, a fresh app process each run; ticks seen on a second automation connection");
        var opened = new List<Stretch>();
        var wheeled = new List<Stretch>();
        for (int run = 1; run <= runs; run++)
        {
            using var app = AppProcess.Start(service, 1920, 1080);
            string projectPath = $"*/ProjectList/Content/{client}/{project}";
            ProcessRuns.SignIn(app, service, projectPath);
            app.Do("type", new { path = "*/ProjectSearch/Query", text = project });
            app.WaitFor(projectPath);
            Thread.Sleep(1000);
            using var probe = TickProbe.Start(app);
            Thread.Sleep(500);

            long tap = probe.Mark();
            app.Click(projectPath);
            var open = UntilShown(app, probe, tap, []);
            opened.Add(open.Stretch!);
            Console.WriteLine($"thumbnails run {run}, tap on the project: {open.Stretch!.Describe()}");

            Thread.Sleep(1000);
            long wheel = probe.Mark();
            app.Do("wheel", new { path = "*/ViewGrid", notches = -10.0 });
            var down = UntilShown(app, probe, wheel, open.Shown);
            if (down.Stretch is null)
            {
                Console.WriteLine($"thumbnails run {run}, wheel down: the same {down.Shown.Count} cards on screen (all of the project's views fit), no new thumbnails to wait for");
                continue;
            }
            wheeled.Add(down.Stretch);
            Console.WriteLine($"thumbnails run {run}, wheel down: {down.Stretch.Describe()}");
        }

        Summarise("tap on the project", opened);
        if (wheeled.Count > 0) Summarise("wheel down", wheeled);
    }

    private static void Summarise(string what, List<Stretch> runs)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2];
        }
        Console.WriteLine($"thumbnails {what}: medians of {runs.Count}: all on-screen thumbnails {Median(runs.Select(r => r.ToAllMs)):F0} ms, " +
            $"longest tick {Median(runs.Select(r => r.Longest)):F1} ms (worst {runs.Max(r => r.Longest):F1} ms), " +
            $"ticks over 33 ms {runs.Sum(r => r.Over33)} of {runs.Sum(r => r.Intervals.Count)}");
    }

    /// <summary>
    /// Waits for the grid's on-screen cards to settle (the wheel scrolls over some frames), then
    /// for each of their thumbnails; null when the cards on screen are still those of <paramref name="before"/>
    /// (every card of the project fits on the screen, so the grid does not scroll).
    /// </summary>
    private static (Stretch? Stretch, HashSet<string> Shown) UntilShown(AppProcess app, TickProbe probe, long from, HashSet<string> before)
    {
        var clock = Stopwatch.StartNew();
        HashSet<string> cards = [];
        while (true)
        {
            var now = OnScreenCards(app);
            if (now.Count > 0 && now.SetEquals(cards)) break;
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the grid's cards did not settle within 60 s");
            cards = now;
            Thread.Sleep(100);
        }
        if (cards.SetEquals(before)) return (null, cards);
        foreach (var card in cards) app.WaitFor(card + "/Thumbnail");
        long done = Stopwatch.GetTimestamp();
        var missing = ThumbnailsMissing(app, cards);
        if (missing.Count > 0) throw new InvalidOperationException($"thumbnails not shown after their wait: {string.Join(", ", missing)}");
        var (intervals, skipped) = probe.Between(from, done);
        return (new Stretch(Stopwatch.GetElapsedTime(from, done).TotalMilliseconds, cards.Count, intervals, skipped), cards);
    }

    /// <summary>The paths of the grid's cards whose rectangle lies at least partly inside the grid's own.</summary>
    private static HashSet<string> OnScreenCards(AppProcess app)
    {
        var nodes = app.Do("tree").GetProperty("nodes").EnumerateArray().ToList();
        var grid = nodes.FirstOrDefault(n => n.GetProperty("path").GetString()!.EndsWith("/ViewGrid", StringComparison.Ordinal));
        if (grid.ValueKind != JsonValueKind.Object || !grid.GetProperty("active").GetBoolean()) return [];
        var area = Rect(grid);
        return nodes.Where(n => n.GetProperty("active").GetBoolean() && Card().IsMatch(n.GetProperty("path").GetString()!) && Overlaps(area, Rect(n)))
            .Select(n => n.GetProperty("path").GetString()!).ToHashSet();
    }

    private static List<string> ThumbnailsMissing(AppProcess app, HashSet<string> cards)
    {
        var shown = app.Do("tree").GetProperty("nodes").EnumerateArray()
            .Where(n => n.GetProperty("active").GetBoolean()).Select(n => n.GetProperty("path").GetString()!).ToHashSet();
        return cards.Where(c => !shown.Contains(c + "/Thumbnail")).ToList();
    }

    private static (double X, double Y, double W, double H) Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    private static bool Overlaps((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
        b.X < a.X + a.W && a.X < b.X + b.W && b.Y < a.Y + a.H && a.Y < b.Y + b.H;

    [GeneratedRegex("/ViewGrid/Content/[^/]+$")]
    private static partial Regex Card();
}
