using System.Globalization;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The real app in its own process at 1920x1080, opening an 8192x4096 view whose panorama the
/// service sends spoilt (<see cref="BrokenJpegs"/>), one kind after another: resident memory while
/// the error shows and back on the grid after each, then the sound panorama once more.
/// </summary>
internal static class FailedPanoramas
{
    public static void Run(ServicePanoramas service, byte[] good, int rounds)
    {
        long viewId = ServicePanoramas.Views[^1].ViewId;
        var (client, project, view) = service.ListedAsAsync(viewId).GetAwaiter().GetResult();
        using var app = AppProcess.Start(service, 1920, 1080);
        string projectPath = $"*/ProjectList/Content/{client}/{project}", entry = $"*/ViewGrid/Content/{view}";
        ProcessRuns.SignIn(app, service, projectPath);
        ProcessRuns.OpenProject(app, project, projectPath, entry);
        Thread.Sleep(3000);
        double baseline = app.RssMiB();
        Console.WriteLine($"failed: RSS on the grid before any view {baseline:F0} MiB");
        var after = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            foreach (var (label, jpeg) in BrokenJpegs.From(good))
            {
                service.ReplacePanoramaAsync(viewId, jpeg).GetAwaiter().GetResult();
                app.Click(entry);
                WaitForText(app, "could not be read");
                Thread.Sleep(1500);
                double showing = app.RssMiB();
                app.Click("Viewer/BackButton");
                app.WaitForState(s => s.GetProperty("interfaceState").GetString() == "Selection", "the selection screen again");
                Thread.Sleep(1500);
                after.Add(app.RssMiB());
                Console.WriteLine($"failed: round {round}, {label} ({jpeg.Length / 1024} KB): RSS {showing:F0} MiB with the error shown, {after[^1]:F0} MiB back on the grid");
            }
        }
        service.ReplacePanoramaAsync(viewId, good).GetAwaiter().GetResult();
        app.Click(entry);
        app.WaitForState(s => s.GetProperty("panoramaWidth").GetInt32() >= 8192 && s.GetProperty("panorama").GetString() == "full", "the sound panorama at full resolution");
        app.Click("Viewer/BackButton");
        app.WaitForState(s => s.GetProperty("interfaceState").GetString() == "Selection", "the selection screen again");
        // A closed panorama's full collection may wait up to 2 s for a tick that draws nothing.
        Thread.Sleep(3000);
        double last = app.RssMiB();
        Console.WriteLine($"failed: after {after.Count} failed views, on the grid: {string.Join(" ", after.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} MiB " +
            $"(last {100 * (after[^1] - baseline) / baseline:+0;-0;0}% of the baseline); the sound panorama opened at full resolution, then {last:F0} MiB on the grid; peak {app.PeakRssMiB():F0} MiB");
    }

    private static void WaitForText(AppProcess app, string text, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!app.Do("tree").ToString().Contains(text, StringComparison.OrdinalIgnoreCase))
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for \"{text}\" on screen");
            Thread.Sleep(20);
        }
    }
}
