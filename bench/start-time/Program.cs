/*
 * Measures how long one or more builds of the program take from exec to the events in their start
 * traces, and prints medians with their spread. The top-level code parses the options, has each
 * ProgramBench prepare its homes, launches every chosen case on every program once a round, and
 * collects the TraceEvents by case and program for two reports. StartCase is the table of cases
 * that both the loop and ProgramBench.Run follow. SetUp must come before Run, because it makes the
 * remembered session and gathers the files a cold start drops. The benches' services share one
 * port, so only one may be up at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Olvex.Bench.StartTime;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Start time of olvex-view, as a user starts it. See run.sh for the options.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Olvex.Bench.StartTime OUT_DIR [--runs N] [--cases a,b] [--cache warm|cold] NAME=PROGRAM...");
    return 2;
}
var outDir = Path.GetFullPath(args[0]);
int runs = 7;
var cases = StartCase.All.Select(c => c.Name).ToList();
bool cold = false;
var programs = new List<(string Name, string Path)>();
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--cases": cases = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
        // Only the exact word "cold" turns dropping on; another value leaves the cache warm.
        case "--cache": cold = args[++i] == "cold"; break;
        default:
            // Splits at the first '=', so a path may hold more of them: "new=/opt/a=b" gives the
            // name "new" and the path "/opt/a=b". A missing '=' (-1) or an empty name (0) is
            // refused.
            int eq = args[i].IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"not NAME=PROGRAM: {args[i]}");
            programs.Add((args[i][..eq], Path.GetFullPath(args[i][(eq + 1)..])));
            break;
    }
}
// Keeps the order given in --cases. An unknown name throws here, before a bench has deleted or
// created a folder.
var chosen = cases.Select(n => StartCase.All.FirstOrDefault(c => c.Name == n) ?? throw new ArgumentException($"no case {n}")).ToList();

Console.WriteLine($"olvex-view start time: {runs} launches a case and program, file cache {(cold ? "cold (dropped before each launch)" : "warm")}, {Environment.ProcessorCount} CPUs");
Console.WriteLine($"started {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load {File.ReadAllText("/proc/loadavg").Trim()}");
foreach (var (name, path) in programs) Console.WriteLine($"  {name} = {path}");
Console.WriteLine("Times are from just before the exec to the event in the app's start trace, medians (min-max).");

// The constructor empties homes/NAME under the output folder, so what an earlier benchmark left
// there is gone from this point on.
var benches = programs.Select(p => new ProgramBench(p.Name, p.Path, Path.Combine(outDir, "homes", p.Name))).ToList();
try
{
    foreach (var bench in benches) bench.SetUp(chosen);
    var results = new Dictionary<(string Case, string Program), List<TraceEvents>>();
    var loads = new List<double>();
    // Runs are the outer loop, so a round launches each case on each program before the next
    // begins, and a change in the machine's load is spread over the rows instead of falling on
    // one.
    for (int run = 0; run < runs; run++)
    {
        foreach (var startCase in chosen)
        {
            foreach (var bench in benches)
            {
                // One service on 127.0.0.1:5001 at a time: each program's own.
                foreach (var other in benches.Where(b => b != bench)) other.StopService();
                var events = bench.Run(startCase, cold, Path.Combine(outDir, "traces", $"{startCase.Name}-{bench.Name}-{run + 1}.txt"));
                // The first field of /proc/loadavg is the one-minute average, read here after the
                // launch has ended.
                loads.Add(double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture));
                if (!results.TryGetValue((startCase.Name, bench.Name), out var list)) results[(startCase.Name, bench.Name)] = list = [];
                list.Add(events);
                Console.Error.WriteLine($"  run {run + 1} {startCase.Name} {bench.Name}: {events.Ms(startCase.Until):F0} ms (load {loads[^1]:F1})");
            }
        }
    }

    // Sorts in place, which must wait until the launches are over because the progress line reads
    // the latest load as the last element. For an even count the median shown is the upper middle
    // one: index 2 of 4.
    loads.Sort();
    Console.WriteLine($"load average (1 min) during the launches: min {loads[0]:F1} median {loads[loads.Count / 2]:F1} max {loads[^1]:F1}");
    foreach (var bench in benches.Where(b => b.FailedQuits.Count > 0))
        Console.WriteLine($"  {bench.Name}: {bench.FailedQuits.Count} quits after SIGTERM did not end cleanly: {string.Join("; ", bench.FailedQuits)}");
    if (cold) foreach (var bench in benches) Console.WriteLine($"  {bench.Name}: {bench.ResidentAfterDropMiB:F1} MiB of its files stayed cached after the last drop (mapped by other processes)");
    Console.WriteLine();
    foreach (var startCase in chosen)
    {
        Console.WriteLine($"{startCase.Name}: {startCase.Description}");
        foreach (var bench in benches)
        {
            var list = results[(startCase.Name, bench.Name)];
            foreach (var reported in startCase.Reported)
                Console.WriteLine($"  {bench.Name,-10} {reported}: {Stats(list.Select(e => e.Ms(reported)))}");
        }
    }
    Console.WriteLine();
    Console.WriteLine("Where the time goes (median ms since the exec; the JIT's methods and milliseconds so far, all threads):");
    foreach (var startCase in chosen)
    {
        foreach (var bench in benches)
        {
            Console.WriteLine($"  {startCase.Name} / {bench.Name}");
            var list = results[(startCase.Name, bench.Name)];
            // Takes names in the order of the first run and keeps those that every run has, so
            // each median below covers the same number of runs.
            foreach (var name in list[0].All.Select(e => e.Name).Distinct().Where(n => list.All(e => e.Has(n))))
            {
                // An event that came several times in one run counts once, at its first
                // occurrence.
                var at = list.Select(e => e.All.First(x => x.Name == name)).ToList();
                Console.WriteLine($"    {Median(at.Select(a => a.Ms)),7:F0}  jit {Median(at.Select(a => (double)a.JitMethods)),5:F0} / {Median(at.Select(a => a.JitMs)),4:F0} ms  {name}");
            }
        }
    }
}
catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
{
    // The first failed launch ends the whole benchmark without a report. A reported event missing
    // from a trace also lands here, since First throws InvalidOperationException.
    Console.Error.WriteLine($"start-time benchmark stopped: {e.Message}");
    return 1;
}
finally
{
    // Reached after success and after a caught failure alike, so services and session buses are
    // released before the exit status is returned.
    foreach (var bench in benches) bench.Dispose();
}
return 0;

// The values 310, 290 and 305 give a median of 305 and the range 290-310 over 3 runs. At least one
// value is needed.
static string Stats(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return $"{Median(sorted),6:F0} ms ({sorted[0]:F0}-{sorted[^1]:F0}, {sorted.Count} runs)";
}

// An even count takes the mean of the two middle values: 290, 300, 310 and 400 give 305. An empty
// sequence throws at the index.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

/// <summary>What one kind of start is: its arguments, its home and the event that ends it.</summary>
internal sealed record StartCase(string Name, string Description, string Until, bool Demo, bool KeptSession, bool FreshHome, bool ServiceRunning)
{
    /// <summary>
    /// The trace may append the screen, as in "frame 1 shown: SignIn"; TraceEvents matches this
    /// name when it is followed by nothing or by a colon.
    /// </summary>
    public const string FirstFrame = "frame 1 shown";
    /// <summary>
    /// The first frame drawn after the window system's answer to the window's placing reached
    /// raylib: the first one is drawn before it and shows at the opening size or only partly.
    /// </summary>
    public const string SecondFrame = "frame 2 shown";
    public const string ListsFilled = "lists filled";

    /// <summary>The events the report gives for this case: the first frame, and the event that ends it.</summary>
    public IReadOnlyList<string> Reported => [FirstFrame, Until];

    /// <summary>
    /// Names must be unique, as results and trace files are keyed by them, and free of commas,
    /// where --cases splits. FreshHome wins over KeptSession in ProgramBench.Run, so a case with
    /// both set would start without a session.
    /// </summary>
    public static readonly IReadOnlyList<StartCase> All =
    [
        new("signin-first", "first start ever on this account: empty home (no Mesa shader cache, no state), no session, keyring reachable",
            SecondFrame, Demo: false, KeptSession: false, FreshHome: true, ServiceRunning: false),
        new("signin", "a later start, no session kept: the sign-in screen", SecondFrame, Demo: false, KeptSession: false, FreshHome: false, ServiceRunning: false),
        new("signin-demo", "--demo, no session kept: the reference service starts in the app before its first frame",
            SecondFrame, Demo: true, KeptSession: false, FreshHome: false, ServiceRunning: false),
        new("lists-demo", "--demo with a remembered session: the service starts in the app (inside the figure), silent sign-in, lists",
            ListsFilled, Demo: true, KeptSession: true, FreshHome: false, ServiceRunning: false),
        new("lists-running", "--demo with a remembered session and the reference service already running (its own process, as a user's service is)",
            ListsFilled, Demo: true, KeptSession: true, FreshHome: false, ServiceRunning: true),
    ];
}

/// <summary>One program under test: its homes (one without a session, one with a remembered one), their sessions and its service.</summary>
internal sealed class ProgramBench : IDisposable
{
    private const string DemoEmail = "demo@olvex.example";
    /// <summary>
    /// Applies to each wait on its own: a launch reaching its event, the service listening, the
    /// password file appearing.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string folder;
    /// <summary>
    /// Keyed by whether the home keeps a session; HomeFor adds each pair on first use.
    /// </summary>
    private readonly Dictionary<bool, (Home Home, SessionBus Bus)> homes = new();
    /// <summary>
    /// Grows during SetUp through RunNoting and is read by cold runs. Ordinal, because paths here
    /// differ by case.
    /// </summary>
    private readonly HashSet<string> files = new(StringComparer.Ordinal);
    private Process? service;
    private int freshCount;

    public ProgramBench(string name, string path, string folder)
    {
        Name = name;
        Path = path;
        this.folder = folder;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
    }

    public string Name { get; }
    public string Path { get; }
    public double ResidentAfterDropMiB { get; private set; }

    /// <summary>Timed starts whose quit (SIGTERM) did not end with status 0.</summary>
    public List<string> FailedQuits { get; } = [];

    /// <summary>
    /// The homes as a user's are after a first use: one start without a session (and with --demo,
    /// which seeds the service's data), one that signed in with "Remember me" through the
    /// automation channel and quit. Notes the files the program uses, for cold starts.
    /// </summary>
    public void SetUp(IReadOnlyList<StartCase> cases)
    {
        // The signed-out home gets two starts, with and without --demo, so that neither kind is
        // the first in its home when timed. Only the --demo start notes files.
        var plain = HomeFor(keptSession: false);
        RunNoting(Launcher(plain.Home, plain.Bus, ["--demo"], noteFiles: true), StartCase.FirstFrame);
        Launcher(plain.Home, plain.Bus, []).Run(StartCase.FirstFrame, Timeout);
        if (!cases.Any(c => c.KeptSession)) return;
        var kept = HomeFor(keptSession: true);
        var socket = System.IO.Path.Combine(kept.Home.Root, "automation.sock");
        var signIn = new Launch
        {
            Program = Path,
            Home = kept.Home,
            Arguments = ["--demo", "--automation", socket],
            Environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = kept.Bus.Address },
            WhileUp = _ => SignInRemembered(socket, kept.Home),
        };
        // Run calls WhileUp once the first frame is traced and sends SIGTERM only after it
        // returns, so the sign-in happens while the app is up. The checking start that follows
        // throws if the lists do not fill, which stops the benchmark before anything is timed.
        signIn.Run(StartCase.FirstFrame, Timeout);
        // The next start must sign in silently: that is what the timed starts measure.
        var check = RunNoting(Launcher(kept.Home, kept.Bus, ["--demo"], noteFiles: true), StartCase.ListsFilled);
        Console.Error.WriteLine($"  {Name}: set up; a remembered start filled its lists in {check.Ms(StartCase.ListsFilled):F0} ms");
    }

    /// <summary>
    /// Settles the home, then the service, then the file cache, and only then launches. The drop
    /// has to follow the service's warming start, which would read the same files back into the
    /// cache.
    /// </summary>
    public TraceEvents Run(StartCase startCase, bool cold, string keepTraceAs)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(keepTraceAs)!);
        // Fresh homes are numbered (fresh-1, fresh-2) and borrow the signed-out home's session
        // bus, so no new bus is started for them.
        var (home, bus) = startCase.FreshHome
            ? (Home.Fresh(folder, $"fresh-{++freshCount}"), HomeFor(false).Bus)
            : HomeFor(startCase.KeptSession);
        // StartService returns true only if it launched the service now. The warming start is
        // therefore skipped while the service stays up, and repeated after another case or program
        // caused it to be stopped.
        if (startCase.ServiceRunning)
        {
            // A user's own service is up and has answered clients before: one untimed start warms it.
            if (StartService(home)) Launcher(home, bus, startCase.Demo ? ["--demo"] : []).Run(startCase.Until, Timeout);
        }
        else
        {
            StopService();
        }
        if (cold)
        {
            // The remainder is measured before the launch maps the files again; the property keeps
            // the figure of the latest cold run.
            FileCache.Drop(files);
            ResidentAfterDropMiB = FileCache.ResidentMiB(files);
        }
        try
        {
            var launch = Launcher(home, bus, startCase.Demo ? ["--demo"] : [], keepTraceAs: keepTraceAs);
            var events = launch.Run(startCase.Until, Timeout);
            // A bad quit does not discard the timing, because the events were read before the
            // SIGTERM was sent.
            if (launch.QuitStatus != 0)
            {
                FailedQuits.Add($"{startCase.Name}: exit status {launch.QuitStatus}");
                Console.Error.WriteLine($"  {Name} {startCase.Name}: the quit after SIGTERM ended with exit status {launch.QuitStatus} (its output is kept beside the homes)");
            }
            return events;
        }
        finally
        {
            // Deleted even if the launch throws. After a completed launch the trace has already
            // been moved out to keepTraceAs.
            if (startCase.FreshHome) Directory.Delete(home.Root, true);
        }
    }

    /// <summary>
    /// Returns the same home and bus for the whole benchmark, so the session remembered in SetUp is
    /// there for the timed starts.
    /// </summary>
    private (Home Home, SessionBus Bus) HomeFor(bool keptSession)
    {
        if (homes.TryGetValue(keptSession, out var found)) return found;
        var home = new Home(System.IO.Path.Combine(folder, keptSession ? "remembered" : "signed-out"));
        var bus = SessionBus.Start(System.IO.Path.Combine(folder, keptSession ? "bus-remembered" : "bus-signed-out"));
        homes[keptSession] = (home, bus);
        return (home, bus);
    }

    private Launch Launcher(Home home, SessionBus bus, string[] arguments, bool noteFiles = false, string? keepTraceAs = null) => new()
    {
        KeepTraceAs = keepTraceAs,
        Program = Path,
        Home = home,
        Arguments = arguments,
        Environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
        NoteMappedFiles = noteFiles,
    };

    /// <summary>A setup start; what it had mapped and its program folder join the files a cold start drops.</summary>
    private TraceEvents RunNoting(Launch launch, string until)
    {
        // Needs a launch made with noteFiles; otherwise MappedFiles is empty and ExecutableFolder
        // null, and nothing joins the set.
        var events = launch.Run(until, Timeout);
        foreach (var f in launch.MappedFiles) files.Add(f);
        // What such a start had mapped by then, to see what a cold start has to read.
        File.WriteAllLines(System.IO.Path.Combine(folder, $"mapped-at-{string.Concat(until.Where(char.IsLetterOrDigit))}.txt"), launch.MappedFiles.Order(StringComparer.Ordinal));
        // This folder comes from the running process, so if Path is a launcher script, the files
        // added are those beside the real executable.
        if (launch.ExecutableFolder is { } programFolder) foreach (var f in FileCache.Under(programFolder)) files.Add(f);
        return events;
    }

    /// <summary>
    /// Runs inside Launch.Run's wait loop, so an exception here still passes through its finally
    /// block, which stops the app.
    /// </summary>
    private static void SignInRemembered(string socket, Home home)
    {
        using var app = Automation.Connect(socket, TimeSpan.FromSeconds(30));
        // The app's first frame may come before its service has seeded its data (and the password).
        var passwordFile = System.IO.Path.Combine(home.ServiceData, "demo-password.txt");
        // The loop gives up silently after the timeout; if the file is still absent, the read
        // below throws an IOException, which ends the benchmark.
        var waited = Stopwatch.StartNew();
        while (!File.Exists(passwordFile) && waited.Elapsed < Timeout) Thread.Sleep(50);
        app.Do("waitFor", new { path = "*/EmailField", active = true, timeoutSeconds = 60 });
        var password = File.ReadAllText(passwordFile).Trim();
        app.Do("type", new { path = "*/EmailField", text = DemoEmail });
        app.Do("type", new { path = "*/PasswordField", text = password });
        app.Do("click", new { path = "*/SignInButton" });
        // Holds the app open until the project list has content, since returning lets the SIGTERM
        // follow at once, possibly in the middle of the sign-in.
        app.Do("waitFor", new { path = "*/ProjectList/Content/Uncategorised", active = true, timeoutSeconds = 60 });
    }

    /// <summary>The program's own reference service (olvex-view-service beside it) on the demo's address, with the home's data.</summary>
    /// <summary>Starts the service unless it runs; whether it was started now.</summary>
    private bool StartService(Home home)
    {
        // The pattern fails both for null and for a service that has exited, so either leads to a
        // new start.
        if (service is { HasExited: false }) return false;
        var start = new ProcessStartInfo(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, "olvex-view-service"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The data folder is the one inside the given home, so the service serves the account that
        // the app's --demo start seeded there.
        foreach (var a in new[] { "--data", home.ServiceData, "--urls", "https://127.0.0.1:5001" }) start.ArgumentList.Add(a);
        home.Apply(start.Environment);
        service = Process.Start(start)!;
        // Both pipes are drained and the text dropped; a full pipe would block the service on its
        // next write.
        _ = service.StandardOutput.ReadToEndAsync();
        _ = service.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each probe, so a service that dies early is reported with its exit
            // code instead of after the full timeout.
            if (service.HasExited) throw new InvalidOperationException($"olvex-view-service exited with {service.ExitCode}");
            if (clock.Elapsed > Timeout) throw new TimeoutException("olvex-view-service did not listen on 127.0.0.1:5001");
            try
            {
                // An accepted connection is the sign that the service listens. A refused one
                // throws SocketException, and the next try uses a new client.
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", 5001);
                break;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return true;
    }

    /// <summary>
    /// Does nothing when no service was started. The wait lets the process end and free the port
    /// before another service needs it, and the null makes the next StartService launch anew.
    /// </summary>
    public void StopService()
    {
        if (service is null) return;
        if (!service.HasExited) service.Kill();
        service.WaitForExit(10_000);
        service.Dispose();
        service = null;
    }

    public void Dispose()
    {
        StopService();
        foreach (var (_, bus) in homes.Values) bus.Dispose();
    }
}
