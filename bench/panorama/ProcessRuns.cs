using System.Globalization;
using System.Diagnostics;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The real app in its own process at 1920x1080: start to the first frame, CPU and frames drawn
/// while the selection screen and the viewer sit untouched, the time from a tap on the card to
/// the 8192x4096 panorama at full resolution, and resident memory over twenty opened and closed views.
/// </summary>
internal static class ProcessRuns
{
    /// <summary>
    /// The sign-in screen, the selection screen and a project's view grid left alone for
    /// <paramref name="seconds"/> each (only the backdrop's dots move): the app's CPU, the X
    /// server's (it puts each shown frame on the screen) and the frames drawn.
    /// </summary>
    public static void Idle(ServicePanoramas service, double seconds)
    {
        var (client, project, view) = service.ListedAsAsync(ServicePanoramas.Views[^1].ViewId).GetAwaiter().GetResult();
        using var app = AppProcess.Start(service, 1920, 1080);
        var server = XServer.OfDisplay();
        Thread.Sleep(2000);
        Report("sign-in screen", app.Idle(seconds, server), seconds);
        string projectPath = $"*/ProjectList/Content/{client}/{project}";
        SignIn(app, service, projectPath);
        Thread.Sleep(2000);
        Report("selection screen", app.Idle(seconds, server), seconds);
        OpenProject(app, project, projectPath, $"*/ViewGrid/Content/{view}");
        Thread.Sleep(2000);
        Report("view grid (thumbnails shown)", app.Idle(seconds, server), seconds);
    }

    internal static void OpenProject(AppProcess app, string project, string projectPath, string entry)
    {
        // The project may be below the fold: the search narrows the list to it, as a user would.
        app.Do("type", new { path = "*/ProjectSearch/Query", text = project });
        app.WaitFor(projectPath);
        app.Click(projectPath);
        app.WaitFor(entry + "/Thumbnail");
    }

    private static void Report(string screen, (double Cores, long Frames, double ServerCores) idle, double seconds) =>
        Console.WriteLine($"idle: {screen} untouched, 1920x1080: app {idle.Cores:F3} cores, {idle.Frames / seconds:F1} frames a second; X server {idle.ServerCores:F3} cores");

    internal static void SignIn(AppProcess app, ServicePanoramas service, string projectPath)
    {
        app.WaitFor("*/EmailField");
        app.Do("type", new { path = "*/EmailField", text = service.DemoEmail });
        app.Do("type", new { path = "*/PasswordField", text = ServicePanoramas.DemoPassword });
        app.Click("*/SignInButton");
        app.WaitForState(s => s.GetProperty("interfaceState").GetString() == "Selection", "the selection screen");
        app.WaitFor(projectPath);
    }

    /// <summary>
    /// The sign-in screen untouched for 5 s after the first frame, in a first start and in a second
    /// one in the same home. The second finds what the first left (the graphics driver's shader
    /// cache, the app's list of start files and its JIT profile), which tells the first start's
    /// one-off work from what every start costs.
    /// </summary>
    public static void SignInFirstAndSecondStart(ServicePanoramas service)
    {
        var home = Directory.CreateTempSubdirectory("olvex-bench-app-").FullName;
        try
        {
            foreach (var start in new[] { "first start", "second start in the same home" })
            {
                using var app = AppProcess.Start(service, 1920, 1080, home);
                var idle = app.Idle(5);
                Console.WriteLine($"process: sign-in screen untouched, {start}: {idle.Cores:F2} cores, {idle.Frames / 5.0:F1} frames a second (start to the first frame {app.StartToFirstFrameMs:F0} ms)");
            }
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    public static void Run(ServicePanoramas service, int cycles)
    {
        var (client, project, view) = service.ListedAsAsync(ServicePanoramas.Views[^1].ViewId).GetAwaiter().GetResult();
        using var app = AppProcess.Start(service, 1920, 1080);
        Console.WriteLine($"process: start to the first frame {app.StartToFirstFrameMs:F0} ms (process start to the first frame answered on the automation channel)");
        var signInIdle = app.Idle(5);
        Console.WriteLine($"process: sign-in screen untouched: {signInIdle.Cores:F2} cores, {signInIdle.Frames / 5.0:F1} frames a second");

        string projectPath = $"*/ProjectList/Content/{client}/{project}", entry = $"*/ViewGrid/Content/{view}";
        SignIn(app, service, projectPath);
        Thread.Sleep(2000);
        var selectionIdle = app.Idle(10);
        Console.WriteLine($"process: selection screen untouched (background particles): {selectionIdle.Cores:F2} cores, {selectionIdle.Frames / 10.0:F1} frames a second");

        OpenProject(app, project, projectPath, entry);
        Thread.Sleep(3000);
        double baseline = app.RssMiB();
        var rss = new List<double>();
        var toFull = new List<double>();
        for (int cycle = 1; cycle <= cycles; cycle++)
        {
            var clock = Stopwatch.StartNew();
            app.Click(entry);
            app.WaitForState(s => s.GetProperty("panoramaWidth").GetInt32() >= 8192 && s.GetProperty("panorama").GetString() == "full", "the panorama at full resolution");
            toFull.Add(clock.Elapsed.TotalMilliseconds);
            if (cycle == 1)
            {
                // The viewer's controls fade after five idle seconds; then nothing on screen changes.
                Thread.Sleep(6500);
                var viewerIdle = app.Idle(5);
                Console.WriteLine($"process: viewer untouched after its controls faded: {viewerIdle.Cores:F2} cores, {viewerIdle.Frames / 5.0:F1} frames a second");
                app.Click("Viewer");
                Thread.Sleep(600);
            }
            app.Click("Viewer/BackButton");
            app.WaitForState(s => s.GetProperty("interfaceState").GetString() == "Selection", "the selection screen again");
            app.WaitFor(entry + "/Thumbnail");
            Thread.Sleep(1000);
            rss.Add(app.RssMiB());
        }
        toFull.Sort();
        Console.WriteLine($"process: tap on the card to the 8192x4096 panorama at full resolution: median {toFull[toFull.Count / 2]:F0} ms, slowest {toFull[^1]:F0} ms (through the service, polled every 10 ms)");
        Console.WriteLine($"process: RSS on the grid before any view {baseline:F0} MiB; after each of {cycles} views closed: {string.Join(" ", rss.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} MiB; " +
            $"last {100 * (rss[^1] - baseline) / baseline:+0;-0;0}% of the baseline, peak {app.PeakRssMiB():F0} MiB");
        // The app logs how long the frame waited for each panorama's memory to be given back.
        var returns = app.LogLines("memory was given back in")
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"given back in (\d+) ms"))
            .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Order().ToList();
        Console.WriteLine(returns.Count == 0
            ? "process: no full collection after a closed view was logged"
            : $"process: full collection after a view closed: {returns.Count} times, median {returns[returns.Count / 2]} ms, longest {returns[^1]} ms");
    }
}
