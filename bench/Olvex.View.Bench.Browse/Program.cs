/*
 * Starts the service in a temporary directory, seeds one project, signs in through the app's own
 * screen and then visits the project repeatedly. Each visit taps the project, waits for its
 * thumbnails, wheels to the end of the grid and goes back. BenchApp paces and times the frames,
 * ThumbnailGrid reads the state of the cards, and the lists filled per visit feed the summary. A
 * visit that times out ends the run with exit code 1, after the same cleanup.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime.Rendering;
using Olvex.View.Bench.Browse;
using Olvex.View.Common;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Models;
using Olvex.View.Service;

// Opening a project of many views against the reference service on loopback: time until the
// cards near the screen show their thumbnails, the longest frame meanwhile, and memory and textures after repeated visits.
// dotnet run -c Release --project bench/Olvex.View.Bench.Browse [views=200] [visits=10]
// The service runs in this process, so managed memory includes its share.
const string ProjectName = "Load Test";
// Needs at least 1: NearCardsSettled is false without cards, so with 0 views the first visit would
// run into the limit.
int viewCount = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
// Needs at least 1, since the summary reads times[0].
int cycles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var limit = TimeSpan.FromMinutes(2);

var dataDirectory = Path.Combine(Path.GetTempPath(), "olvex-view-bench-browse-" + Guid.NewGuid().ToString("N"));
await using var service = await ReferenceService.StartAsync(new ReferenceServiceOptions
{
    DataDirectory = dataDirectory,
    Urls = "https://127.0.0.1:0",
    ConsoleLogging = false,
    RequestLogging = false,
});
try
{
    ContentSeeding.AddDemoProject(dataDirectory, ProjectName, viewCount);
    var address = service.BaseAddress;
    using var transport = new HttpClientTransport(
        new[] { new TrustedService(address.Host, address.Port, TrustedService.LoadPem(service.CertificatePemPath)) },
        NullLogger.Instance);
    // Kept in its own variable because the header line asks it which decoder is in use.
    var composite = new CompositeImageDecoder();
    var decoder = new CountingImageDecoder(composite);
    using var app = new BenchApp(transport, decoder, address.Authority);
    var grid = new ThumbnailGrid(app.Scene);

    app.Host.Type("*/EmailField", service.DemoEmail);
    app.Host.Type("*/PasswordField", service.DemoPassword);
    app.Tap("*/SignInButton");
    string? projectPath = null;
    // The entry alone is not enough: the tap that follows also needs the selection state and the
    // loading overlay gone. The condition stores the path it finds, so projectPath is set once
    // this succeeds.
    if (!app.StepUntil(() => (projectPath = FindProject(app, ProjectName)) is not null
            && Olvex.View.Managers.InterfaceManager.Instance!.interfaceState == InterfaceState.Selection
            && !app.Host.Find("Overlay/Loading").ActiveSelf, limit))
    {
        throw new InvalidOperationException("The selection screen did not list the project.");
    }

    Console.WriteLine($"Olvex View browse benchmark: {viewCount} views, {cycles} visits, decoder {(composite.UsesTurboJpeg ? "libturbojpeg" : "SkiaSharp")}, frames paced at 60 Hz");
    Console.WriteLine();
    Console.WriteLine("visit | tap to thumbnails on screen / near it | frames | longest Scene.Step (frame #, its CPU, GC pause) | pictures | wheel to the end: frames, longest Scene.Step");
    Console.WriteLine("------|-----------------------|--------|--------------------------------------|----------|------------------------------------------");
    var earlier = new List<Texture2D>();
    long memoryAfterFirst = 0;
    int liveAfterFirst = 0;
    var times = new List<double>();
    var longest = new List<double>();
    for (int visit = 1; visit <= cycles; visit++)
    {
        app.ResetFrameStats();
        var start = Stopwatch.GetTimestamp();
        app.Tap(projectPath!);
        TimeSpan? onScreen = null;
        // Checked between paced frames, so both times are only as fine as a frame, about 17 ms.
        // The first check at which the on-screen cards are settled fixes onScreen; the wait goes
        // on until the nearby ones are settled too.
        bool done = app.StepUntil(() =>
        {
            bool opened = Olvex.View.Managers.ContentManager.Instance!.Views.Count == viewCount;
            if (opened && onScreen is null && grid.OnScreenCardsSettled()) onScreen = Stopwatch.GetElapsedTime(start);
            return opened && grid.NearCardsSettled();
        }, limit);
        var elapsed = Stopwatch.GetElapsedTime(start);
        // Taken before wheeling, so it leaves out pictures that only load further down the grid.
        var pictures = grid.Pictures();
        times.Add(elapsed.TotalMilliseconds);
        longest.Add(app.LongestFrame.TotalMilliseconds);
        // Formatted now because WheelToTheEnd resets the frame statistics this text reads.
        string opened = $"{visit,5} | {onScreen?.TotalMilliseconds ?? elapsed.TotalMilliseconds,9:F0} / {elapsed.TotalMilliseconds,6:F0} ms | {app.Frames,6} | {app.LongestFrame.TotalMilliseconds,15:F1} ms (#{app.LongestFrameNumber}, {app.CpuInLongestFrame.TotalMilliseconds:F0} ms, {app.GcPauseInLongestFrame.TotalMilliseconds:F0} ms) | {pictures.Count,4}/{viewCount}{(done ? "" : "  (timed out)")}";
        if (!done)
        {
            Console.WriteLine(opened);
            return 1;
        }
        longest[^1] = Math.Max(longest[^1], WheelToTheEnd(app, limit, out int wheelFrames).TotalMilliseconds);
        Console.WriteLine($"{opened} | {wheelFrames,6} frames, {app.LongestFrame.TotalMilliseconds:F1} ms (GC {app.GcPauseInLongestFrame.TotalMilliseconds:F0} ms)");

        app.Tap("Selection/Header/BackButtonFade/BackButton");
        app.StepUntil(() => app.Host.Find("Selection/ProjectPanel").ActiveSelf, limit);
        for (int i = 0; i < 5; i++) app.Step();
        // The last visit is left out, so the released count covers visits 1 to cycles - 1. The
        // list keeps the textures reachable, which lets their disposal be checked at the end.
        if (visit < cycles) earlier.AddRange(pictures);
        // The baseline comes after a whole visit, so one-time costs of the first opening are in
        // both memory figures and the difference shows growth from the later visits.
        if (visit == 1)
        {
            memoryAfterFirst = GC.GetTotalMemory(forceFullCollection: true);
            liveAfterFirst = grid.LiveTexturesInScene();
        }
    }
    long memoryAfterLast = GC.GetTotalMemory(forceFullCollection: true);
    int released = earlier.Count(t => t.IsDisposed && t.Pixels is null);
    // Sorted for the median at index Count / 2: 9 later visits give index 4, the fifth; an even
    // count gives the upper of the middle two.
    var warm = times.Skip(1).Order().ToList();

    Console.WriteLine();
    Console.WriteLine($"first visit (service renders thumbnails): {times[0]:F0} ms, longest frame {longest[0]:F1} ms");
    // Empty when only one visit was asked for, and then warm[^1] and Max would throw.
    if (warm.Count > 0)
        Console.WriteLine($"later visits: median {warm[warm.Count / 2]:F0} ms, slowest {warm[^1]:F0} ms, longest frame {longest.Skip(1).Max():F1} ms");
    Console.WriteLine($"longest frame over all visits, opening and wheeling: {longest.Max():F1} ms (target 50 ms)");
    Console.WriteLine($"managed memory after visit 1: {memoryAfterFirst / 1048576.0:F1} MiB, after visit {cycles}: {memoryAfterLast / 1048576.0:F1} MiB ({(memoryAfterLast - memoryAfterFirst) * 100.0 / memoryAfterFirst:+0.0;-0.0}%, target within 10%)");
    Console.WriteLine($"pictures decoded: {decoder.Decoded}; thumbnails of visits 1-{cycles - 1} released: {released}/{earlier.Count}");
    Console.WriteLine($"live textures on the scene's images after visit 1: {liveAfterFirst}, after visit {cycles}: {grid.LiveTexturesInScene()}");
    return 0;
}
finally
{
    // The service stops before its data directory is deleted. A failed delete with an IOException
    // is ignored, so it doesn't hide the run's result.
    await service.StopAsync();
    try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
}

// The wheel turned over the grid, ten notches a frame, until its last row is in view.
static TimeSpan WheelToTheEnd(BenchApp app, TimeSpan limit, out int frames)
{
    // Starts the statistics afresh, so the frames and the longest step returned belong to the
    // wheeling alone.
    app.ResetFrameStats();
    var scroll = app.Host.Get<Olvex.Runtime.UI.ScrollRect>("Selection/ViewPanel/ViewGrid");
    var view = scroll.SceneObject.Rect.ScreenRect;
    var input = app.Scene.Input;
    // StepUntil evaluates this before each step, so it also supplies the input: each frame gets
    // the pointer at the grid's centre and ten notches.
    app.StepUntil(() =>
    {
        input.PointerPosition = new System.Numerics.Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
        input.Wheel = -10;
        return scroll.NormalizedPosition <= 0.0001f;
    }, limit);
    // The check that ends the loop has already set the wheel to -10 again; without this the next
    // step would still scroll.
    input.Wheel = 0;
    frames = app.Frames;
    return app.LongestFrame;
}

// Gives null until a live entry of that name exists, which is what the sign-in wait polls for.
static string? FindProject(BenchApp app, string name) =>
    app.Scene.AllObjects().FirstOrDefault(o => !o.IsDestroyed && o.Name == name && o.GetComponent<ProjectEntry>() is not null)?.Path;
