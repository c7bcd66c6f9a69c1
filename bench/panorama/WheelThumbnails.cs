using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The real app in its own process at 1920x1080 wheeling through a project of a few hundred views
/// whose thumbnails come from the service: the tap on the project, slow turns (a few notches, then
/// a pause) and fast ones (a notch every frame). For each it reports the time until every card on
/// the screen shows its thumbnail and the app's ticks meanwhile, from the automation channel's
/// tick report (timed in the app's loop, without making it draw). Cards are checked by polling the
/// tree, which answers at once and forces no frame either.
/// </summary>
internal static partial class WheelThumbnails
{
    public const string ProjectName = "Wheel Survey";
    private const int Views = 300;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);
    private static readonly int[] Thresholds = [33, 50];

    private sealed record Stretch(string What, double ToAllMs, double AfterInputMs, int NewCards, long Ticks, long Drawn, double LongestMs, double LongestBusyMs, long Over33, long Over50)
    {
        public string Describe() =>
            $"{What}: {NewCards} new cards on screen, all thumbnails after {ToAllMs:F0} ms ({AfterInputMs:F0} ms after the input's last frame); ticks {Ticks} ({Drawn} drawn), longest {LongestMs:F1} ms (busy {LongestBusyMs:F1}), over 33 ms {Over33}, over 50 ms {Over50}";
    }

    /// <summary>Runs against a service of its own whose thumbnails are <paramref name="thumbnailWidth"/> wide.</summary>
    public static void Run(int thumbnailWidth, int runs)
    {
        var service = ServicePanoramas.StartAsync(thumbnailWidth).GetAwaiter().GetResult();
        try
        {
            var (client, bytes) = service.AddProjectAsync(ProjectName, Views).GetAwaiter().GetResult();
            Console.WriteLine($"wheel: project \"{ProjectName}\" with {Views} views, thumbnails {thumbnailWidth}x{thumbnailWidth / 2} JPEG ({bytes / Views / 1024.0:F0} KiB each on average), " +
                $"1920x1080, a fresh app process each run, load average {LoadAverage()}");
            var all = new List<Stretch>();
            var scrollCost = new List<(double CpuMs, double WallMs, double LongestMs)>();
            for (int run = 1; run <= runs; run++)
            {
                foreach (var stretch in OneRun(service, client, scrollCost))
                {
                    all.Add(stretch);
                    Console.WriteLine($"wheel {thumbnailWidth} run {run}, {stretch.Describe()}");
                }
                var (cpuMs, wallMs, longestMs) = scrollCost[^1];
                Console.WriteLine($"wheel {thumbnailWidth} run {run}, scrolled frames (a notch down and up, 60 frames): CPU {cpuMs:F1} ms a frame (all threads), {wallMs:F1} ms a frame, longest tick {longestMs:F1} ms");
                Console.WriteLine($"wheel {thumbnailWidth} run {run} done, load average {LoadAverage()}");
            }
            Console.WriteLine($"wheel {thumbnailWidth} scrolled frames: medians of {scrollCost.Count}: CPU {Median(scrollCost.Select(c => c.CpuMs)):F1} ms a frame, {Median(scrollCost.Select(c => c.WallMs)):F1} ms a frame, longest tick {Median(scrollCost.Select(c => c.LongestMs)):F1} ms");
            foreach (var kind in new[] { "tap", "slow turn", "fast turn", "jump turn" })
            {
                var these = all.Where(s => s.What.StartsWith(kind, StringComparison.Ordinal)).ToList();
                if (these.Count == 0) continue;
                Console.WriteLine($"wheel {thumbnailWidth} {kind}: {these.Count} stretches, all on-screen thumbnails median {Median(these.Select(s => s.ToAllMs)):F0} ms (worst {these.Max(s => s.ToAllMs):F0}), after the input's last frame {Median(these.Select(s => s.AfterInputMs)):F0} ms; " +
                    $"longest tick median {Median(these.Select(s => s.LongestMs)):F1} ms (worst {these.Max(s => s.LongestMs):F1}); " +
                    $"ticks over 33 ms {these.Sum(s => s.Over33)} of {these.Sum(s => s.Ticks)}, over 50 ms {these.Sum(s => s.Over50)}");
            }
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static List<Stretch> OneRun(ServicePanoramas service, string client, List<(double CpuMs, double WallMs, double LongestMs)> scrollCost)
    {
        var stretches = new List<Stretch>();
        using var app = AppProcess.Start(service, 1920, 1080);
        string projectPath = $"*/ProjectList/Content/{client}/{ProjectName}";
        ProcessRuns.SignIn(app, service, projectPath);
        app.Do("type", new { path = "*/ProjectSearch/Query", text = ProjectName });
        app.WaitFor(projectPath);
        Thread.Sleep(1000);

        Ticks(app);
        var clock = Stopwatch.StartNew();
        app.Click(projectPath);
        double input = clock.Elapsed.TotalMilliseconds;
        var shown = UntilShown(app, clock, []);
        stretches.Add(Measured(app, "tap on the project", clock, input, shown.Count, shown.Count));

        for (int turn = 1; turn <= 6; turn++)
        {
            Thread.Sleep(500);
            Ticks(app);
            clock.Restart();
            app.Do("wheel", new { path = "*/ViewGrid", notches = -4.0 });
            input = clock.Elapsed.TotalMilliseconds;
            var now = UntilShown(app, clock, shown);
            stretches.Add(Measured(app, $"slow turn {turn} (4 notches at once)", clock, input, now.Count(c => !shown.Contains(c)), now.Count));
            shown = now;
        }
        for (int turn = 1; turn <= 4; turn++)
        {
            Thread.Sleep(500);
            Ticks(app);
            clock.Restart();
            // Three notches a frame, a spin that outruns the cards made ready near the screen:
            // each request is answered after the frame that took it.
            for (int frame = 0; frame < 8; frame++) app.Do("wheel", new { path = "*/ViewGrid", notches = -3.0 });
            input = clock.Elapsed.TotalMilliseconds;
            var now = UntilShown(app, clock, shown);
            stretches.Add(Measured(app, $"fast turn {turn} (24 notches, 3 a frame)", clock, input, now.Count(c => !shown.Contains(c)), now.Count));
            shown = now;
        }
        // Back up the project in one jump, past everything near the screen.
        Thread.Sleep(500);
        Ticks(app);
        clock.Restart();
        app.Do("wheel", new { path = "*/ViewGrid", notches = 60.0 });
        input = clock.Elapsed.TotalMilliseconds;
        var top = UntilShown(app, clock, shown);
        stretches.Add(Measured(app, "jump turn (60 notches at once)", clock, input, top.Count(c => !shown.Contains(c)), top.Count));
        scrollCost.Add(ScrollCost(app));
        return stretches;
    }

    /// <summary>
    /// What a scrolled frame of cards that all show their thumbnails costs: the wheel goes a notch
    /// down and up again, one notch a frame, so every frame is drawn whole and nothing arrives.
    /// The process's CPU time (all its threads, the software renderer's among them) tells less of
    /// the machine's load than the wall time.
    /// </summary>
    private static (double CpuMs, double WallMs, double LongestMs) ScrollCost(AppProcess app)
    {
        const int Frames = 60;
        Thread.Sleep(500);
        Ticks(app);
        long frameBefore = app.State().GetProperty("frame").GetInt64();
        double cpuBefore = app.CpuSeconds();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) app.Do("wheel", new { path = "*/ViewGrid", notches = i % 2 == 0 ? -1.0 : 1.0 });
        double cpu = app.CpuSeconds() - cpuBefore, ms = wall.Elapsed.TotalMilliseconds;
        long frames = app.State().GetProperty("frame").GetInt64() - frameBefore;
        var t = Ticks(app);
        return (cpu * 1000 / frames, ms / frames, t.GetProperty("longestMs").GetDouble());
    }

    private static Stretch Measured(AppProcess app, string what, Stopwatch clock, double inputDoneMs, int newCards, int cards)
    {
        double toAll = clock.Elapsed.TotalMilliseconds;
        var t = Ticks(app);
        if (newCards == 0) what += $" (no new cards, {cards} on screen)";
        return new Stretch(what, toAll, toAll - inputDoneMs, newCards, t.GetProperty("ticks").GetInt64(), t.GetProperty("drawn").GetInt64(),
            t.GetProperty("longestMs").GetDouble(), t.GetProperty("longestBusyMs").GetDouble(),
            t.GetProperty("over")[0].GetProperty("ticks").GetInt64(), t.GetProperty("over")[1].GetProperty("ticks").GetInt64());
    }

    private static JsonElement Ticks(AppProcess app) => app.Do("ticks", new { over = Thresholds });

    /// <summary>
    /// Polls the tree until the grid's on-screen cards all show a thumbnail; the clock stops at the
    /// poll that saw it. Returns the cards on screen then.
    /// </summary>
    private static HashSet<string> UntilShown(AppProcess app, Stopwatch clock, HashSet<string> before)
    {
        while (true)
        {
            var (cards, missing) = OnScreen(app);
            if (cards.Count > 0 && missing == 0 && (!cards.SetEquals(before) || clock.Elapsed > TimeSpan.FromSeconds(1))) return cards;
            if (clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException($"{missing} of {cards.Count} on-screen thumbnails not shown after 60 s");
            Thread.Sleep(Poll);
        }
    }

    /// <summary>The paths of the cards whose rectangle lies at least partly inside the grid's, and how many of them lack a shown thumbnail.</summary>
    private static (HashSet<string> Cards, int Missing) OnScreen(AppProcess app)
    {
        var nodes = app.Do("tree").GetProperty("nodes").EnumerateArray()
            .Where(n => n.GetProperty("active").GetBoolean()).ToList();
        var grid = nodes.FirstOrDefault(n => n.GetProperty("path").GetString()!.EndsWith("/ViewGrid", StringComparison.Ordinal));
        if (grid.ValueKind != JsonValueKind.Object) return ([], 0);
        var area = Rect(grid);
        var paths = nodes.Select(n => n.GetProperty("path").GetString()!).ToHashSet();
        var cards = nodes.Where(n => Card().IsMatch(n.GetProperty("path").GetString()!) && Overlaps(area, Rect(n)))
            .Select(n => n.GetProperty("path").GetString()!).ToHashSet();
        return (cards, cards.Count(c => !paths.Contains(c + "/Thumbnail")));
    }

    private static (double X, double Y, double W, double H) Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    private static bool Overlaps((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
        b.X < a.X + a.W && a.X < b.X + b.W && b.Y < a.Y + a.H && a.Y < b.Y + b.H;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    [GeneratedRegex("/ViewGrid/Content/[^/]+$")]
    private static partial Regex Card();
}
