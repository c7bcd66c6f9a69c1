using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Olvex.Bench.StartTime;

/// <summary>
/// One start of the program as a user starts it (the executable itself, no host in between), with
/// a home of its own, until its start trace holds the event waited for; then it is asked to quit
/// as the desktop would (SIGTERM). Times are from just before the exec to each traced event, on
/// the machine's monotonic clock that the app's trace uses too.
/// </summary>
internal sealed partial class Launch
{
    private const int SigTerm = 15;

    public required string Program { get; init; }
    public required Home Home { get; init; }
    public IReadOnlyList<string> Arguments { get; init; } = [];
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The files the process had mapped when the event came (when <see cref="NoteMappedFiles"/>).</summary>
    public IReadOnlyCollection<string> MappedFiles { get; private set; } = [];
    public bool NoteMappedFiles { get; init; }

    /// <summary>Where the start's trace file is kept (none: it is deleted).</summary>
    public string? KeepTraceAs { get; init; }

    /// <summary>The exit status after the SIGTERM (0: a clean quit).</summary>
    public int QuitStatus { get; private set; }

    /// <summary>The folder of the executable the process runs (a launcher script's target's), with <see cref="NoteMappedFiles"/>.</summary>
    public string? ExecutableFolder { get; private set; }

    /// <summary>Runs while the process is up, once the event came (a setup run signs in through it).</summary>
    public Action<string>? WhileUp { get; init; }

    /// <summary>Starts, waits for <paramref name="until"/> in the trace (at most <paramref name="timeout"/>), stops; the events and their times.</summary>
    public TraceEvents Run(string until, TimeSpan timeout)
    {
        var tracePath = Path.Combine(Home.Root, $"start-trace-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Home.Root,
        };
        foreach (var a in Arguments) start.ArgumentList.Add(a);
        Home.Apply(start.Environment);
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        start.Environment["OLVEX_START_TRACE"] = tracePath;

        var output = new System.Text.StringBuilder();
        long execTicks = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        TraceEvents? events = null;
        try
        {
            while (true)
            {
                events = TraceEvents.Read(tracePath, execTicks);
                if (events.Has(until))
                {
                    if (NoteMappedFiles)
                    {
                        MappedFiles = FileCache.MappedBy(process.Id).ToList();
                        ExecutableFolder = System.IO.Path.GetDirectoryName(new FileInfo($"/proc/{process.Id}/exe").ResolveLinkTarget(true)?.FullName);
                    }
                    WhileUp?.Invoke(Home.Root);
                    break;
                }
                if (process.HasExited) throw new InvalidOperationException($"{Program} exited with {process.ExitCode} before \"{until}\"\n{Tail(output)}");
                if (clock.Elapsed > timeout) throw new InvalidOperationException($"{Program}: no \"{until}\" within {timeout.TotalSeconds} s\n{Tail(output)}");
                Thread.Sleep(2);
            }
        }
        finally
        {
            if (!process.HasExited) _ = Kill(process.Id, SigTerm);
            if (!process.WaitForExit(20_000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        // The start was measured; a quit that fails is counted apart (and its output kept).
        QuitStatus = process.ExitCode;
        if (QuitStatus != 0)
        {
            var kept = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Home.Root)!, $"failed-quit-{System.IO.Path.GetFileName(tracePath)}");
            File.WriteAllText(kept, $"exit status {QuitStatus} after SIGTERM\n{Tail(output)}\n\n{File.ReadAllText(tracePath)}");
        }
        if (KeepTraceAs is { } keep) File.Move(tracePath, keep, overwrite: true);
        else File.Delete(tracePath);
        return events;
    }

    private static string Tail(System.Text.StringBuilder output)
    {
        lock (output) return string.Join('\n', output.ToString().Split('\n').TakeLast(15));
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

/// <summary>A home folder of the app's own: its settings, state, data (the demo service's) and cache (Mesa's shader cache).</summary>
internal sealed class Home
{
    public Home(string root)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, "run"));
        File.SetUnixFileMode(Path.Combine(root, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Root { get; }
    public string DataHome => Path.Combine(Root, "data");
    public string ServiceData => Path.Combine(DataHome, "olvex-view-service");

    public void Apply(IDictionary<string, string?> environment)
    {
        foreach (var name in environment.Keys.Where(k => k.StartsWith("OLVEX_", StringComparison.OrdinalIgnoreCase)).ToList()) environment.Remove(name);
        environment["HOME"] = Root;
        environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        environment["XDG_STATE_HOME"] = Path.Combine(Root, "state");
        environment["XDG_DATA_HOME"] = DataHome;
        environment["XDG_CACHE_HOME"] = Path.Combine(Root, "cache");
        environment["XDG_RUNTIME_DIR"] = Path.Combine(Root, "run");
    }

    public static Home Fresh(string parent, string name)
    {
        var root = Path.Combine(parent, name);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        return new Home(root);
    }
}

/// <summary>The events of one start trace, each as milliseconds since the exec.</summary>
internal sealed class TraceEvents
{
    private readonly List<(string Name, double Ms, long JitMethods, double JitMs)> events = [];

    public IReadOnlyList<(string Name, double Ms, long JitMethods, double JitMs)> All => events;

    /// <summary>Whether the event came; a frame's event matches with or without the screen it showed ("frame 1 shown: SignIn").</summary>
    public bool Has(string name) => events.Any(e => Is(e.Name, name));

    public double Ms(string name) => events.First(e => Is(e.Name, name)).Ms;

    private static bool Is(string traced, string name) =>
        traced == name || (traced.StartsWith(name, StringComparison.Ordinal) && traced.AsSpan(name.Length).StartsWith(":"));

    /// <summary>Reads the trace; a frame's own duration in brackets is dropped from its name so that runs line up.</summary>
    public static TraceEvents Read(string path, long execTicks)
    {
        var read = new TraceEvents();
        if (!File.Exists(path)) return read;
        string[] lines;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n');
        double execUs = execTicks / (Stopwatch.Frequency / 1_000_000.0);
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == '#' ) continue;
            var parts = line.Split(' ', 6);
            // A line still being written is taken on the next read.
            if (parts.Length < 6 || !long.TryParse(parts[0], CultureInfo.InvariantCulture, out var us)) continue;
            var name = parts[5];
            int bracket = name.IndexOf(" (", StringComparison.Ordinal);
            if (name.StartsWith("frame ", StringComparison.Ordinal) && bracket > 0) name = name[..bracket];
            read.events.Add((name, (us - execUs) / 1000.0, long.Parse(parts[2], CultureInfo.InvariantCulture),
                double.Parse(parts[3], CultureInfo.InvariantCulture)));
        }
        return read;
    }
}
