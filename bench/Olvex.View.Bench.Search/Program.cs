using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Bench.Browse;
using Olvex.View.Common;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Platform.Http;
using Olvex.View.Models;
using Olvex.View.Service;

// The project search on a long list against the reference service on loopback: the real scene
// on the headless host, signed in through its screen, typed into one character a frame as the
// window delivers keys. Per list size: the slowest and the mean frame of a typed query, of a
// thousand characters pasted at once, of a hundred more typed at the box's cap, of clearing the
// box, and of a workspace chosen with a query in the box.
// dotnet run -c Release --project bench/Olvex.View.Bench.Search [projects=250,500,1000,2000]
var sizes = (args.Length > 0 ? args[0] : "250,500,1000,2000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
var limit = TimeSpan.FromMinutes(2);
string[] words = ["Harbour", "Quay", "Marina", "Garden", "Roof", "Atrium", "Tower", "Depot", "Mill", "Yard", "Lodge", "Pier"];
const string Query = "harbour site 0";

Console.WriteLine("Olvex View project search benchmark: frames paced at 60 Hz, Scene.Step timed");
Console.WriteLine();
Console.WriteLine("projects | typed query: mean / slowest | 1,000 pasted | 100 at the cap: slowest | clear | workspace: slowest");
Console.WriteLine("---------|----------------------------|--------------|-------------------------|-------|------------------");
foreach (int size in sizes)
{
    var dataDirectory = Path.Combine(Path.GetTempPath(), "olvex-view-bench-search-" + Guid.NewGuid().ToString("N"));
    await using var service = await ReferenceService.StartAsync(new ReferenceServiceOptions
    {
        DataDirectory = dataDirectory,
        Urls = "https://127.0.0.1:0",
        ConsoleLogging = false,
        RequestLogging = false,
    });
    try
    {
        for (int n = 0; n < size; n++)
            ContentSeeding.AddDemoProject(dataDirectory, $"{words[n % words.Length]} Site {n:D4}", 0);
        var address = service.BaseAddress;
        using var transport = new HttpClientTransport(
            [new TrustedService(address.Host, address.Port, TrustedService.LoadPem(service.CertificatePemPath))],
            NullLogger.Instance);
        using var app = new BenchApp(transport, new CompositeImageDecoder(), address.Authority);
        app.Host.Type("*/EmailField", service.DemoEmail);
        app.Host.Type("*/PasswordField", service.DemoPassword);
        app.Tap("*/SignInButton");
        if (!app.StepUntil(() => CountProjects(app) >= size
                && Olvex.View.Managers.InterfaceManager.Instance!.interfaceState == InterfaceState.Selection
                && !app.Host.Find("Overlay/Loading").ActiveSelf, limit))
        {
            throw new InvalidOperationException($"The selection screen did not list {size} projects.");
        }

        for (int i = 0; i < 10; i++) app.Step();

        var query = app.Host.Get<InputField>("*/ProjectSearch/Query");
        app.Tap("*/ProjectSearch/Query");

        var typed = TypeEach(app, Query);
        int shown = ShownProjects(app);
        var pasted = Frame(app, () => app.Scene.Input.TypedText = new string('x', 1000));
        if (query.Text!.Length != query.CharacterLimit) throw new InvalidOperationException("the paste was not cut at the cap");
        var atCap = TypeEach(app, new string('y', 100));
        var cleared = Frame(app, () => app.Tap("*/ProjectSearch/Clear"), steps: 0);
        if (ShownProjects(app) < size) throw new InvalidOperationException("clearing did not bring every project back");

        app.Tap("*/ProjectSearch/Query");
        TypeEach(app, "site");
        var dropdown = app.Host.Get<Dropdown>("*/WorkspaceDropdown");
        var workspace = new List<TimeSpan>();
        for (int option = 1; option < dropdown.Options.Count; option++)
        {
            workspace.Add(Frame(app, () => dropdown.Value = option));
            workspace.Add(Frame(app, () => dropdown.Value = 0));
        }

        Console.WriteLine($"{size,8} | {Ms(Mean(typed)),10} / {Ms(typed.Max()),-12} | {Ms(pasted),12} | {Ms(atCap.Max()),23} | {Ms(cleared),5} | {Ms(workspace.DefaultIfEmpty().Max()),16}   ({shown} shown for \"{Query}\")");
    }
    finally
    {
        await service.StopAsync();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }
}
return 0;

// One character a frame, as the window hands typed text over; the frames' Scene.Step times.
static List<TimeSpan> TypeEach(BenchApp app, string text)
{
    var times = new List<TimeSpan>();
    foreach (char c in text) times.Add(Frame(app, () => app.Scene.Input.TypedText = c.ToString()));
    return times;
}

// The longest Scene.Step over the frame that takes the action and the few after it.
static TimeSpan Frame(BenchApp app, Action action, int steps = 1)
{
    app.ResetFrameStats();
    action();
    for (int i = 0; i < steps; i++) app.Step();
    for (int i = 0; i < 2; i++) app.Step();
    return app.LongestFrame;
}

static int CountProjects(BenchApp app) =>
    app.Scene.AllObjects().Count(o => !o.IsDestroyed && o.GetComponent<ProjectEntry>() is not null);

static int ShownProjects(BenchApp app) =>
    app.Scene.AllObjects().Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<ProjectEntry>() is not null);

static TimeSpan Mean(List<TimeSpan> times) => TimeSpan.FromTicks((long)times.Average(t => t.Ticks));

static string Ms(TimeSpan t) => $"{t.TotalMilliseconds:F1} ms";
