using System.Globalization;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Olvex.Bench.Panorama;

/// <summary>
/// olvex-view as a user runs it, in its own window and with a home of its own, pointed at the
/// benchmark's reference service and driven through its automation channel. Reads the process's
/// CPU time and resident memory from /proc.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly string home;
    private readonly bool ownsHome;
    private readonly StringBuilder output = new();
    private Socket? socket;
    private StreamReader? reader;
    private NetworkStream? stream;
    private int nextId;

    /// <summary>Names a folder for the frame traces of the app processes started (unset: none are traced).</summary>
    public const string TraceFolderVariable = "OLVEX_BENCH_APP_TRACE";

    /// <summary>Names the olvex-view executable to run (unset: this build's olvex-view.dll through dotnet).</summary>
    public const string AppVariable = "OLVEX_BENCH_APP";

    private AppProcess(Process process, string home, bool ownsHome)
    {
        this.ownsHome = ownsHome;
        this.process = process;
        this.home = home;
    }

    public int Id => process.Id;

    /// <summary>The app's automation socket; a second connection answers alongside this one.</summary>
    public string SocketPath => Path.Combine(home, "automation.sock");

    /// <summary>Milliseconds from the start of the process to its first answered frame.</summary>
    public double StartToFirstFrameMs { get; private set; }

    /// <param name="home">A home of the caller's that is kept after the process (a later one may start in it); a fresh one when not given.</param>
    public static AppProcess Start(ServicePanoramas service, int width, int height, string? home = null)
    {
        bool ownsHome = home is null;
        home ??= Directory.CreateTempSubdirectory("olvex-bench-app-").FullName;
        var socketPath = Path.Combine(home, "automation.sock");
        File.Delete(socketPath);
        // OLVEX_BENCH_APP=FILE runs that olvex-view (a published one, e.g. scripts/package.sh's) instead of this build's.
        var published = Environment.GetEnvironmentVariable(AppVariable);
        var start = new ProcessStartInfo(string.IsNullOrEmpty(published) ? "dotnet" : published) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        if (string.IsNullOrEmpty(published)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "olvex-view.dll"));
        foreach (var a in new[]
        {
            "--automation", socketPath,
            "--local-url", service.HostAndPort, "--uri-to-use", "Localhost", "--trust-cert", service.CertificatePemPath,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("OLVEX_", StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);
        start.Environment["HOME"] = home;
        foreach (var (variable, folder) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[variable] = Path.Combine(home, folder);
        start.Environment["XDG_RUNTIME_DIR"] = home;
        // OLVEX_BENCH_APP_TRACE=DIR: each app process writes its frame trace to DIR, named after its home,
        // and the list of methods its JIT compiled.
        if (Environment.GetEnvironmentVariable(TraceFolderVariable) is { Length: > 0 } traceFolder)
        {
            Directory.CreateDirectory(traceFolder);
            start.Environment["OLVEX_FRAME_TRACE"] = Path.Combine(traceFolder, Path.GetFileName(home) + ".txt");
            // The methods the JIT compiled, in order, beside it.
            start.Environment["DOTNET_JitStdOutFile"] = Path.Combine(traceFolder, Path.GetFileName(home) + "-jit.txt");
            start.Environment["DOTNET_JitDisasmSummary"] = "1";
        }
        // No keyring: the session stays in the app's memory.
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var clock = Stopwatch.StartNew();
        var app = new AppProcess(Process.Start(start)!, home, ownsHome);
        app.process.OutputDataReceived += (_, e) => { lock (app.output) app.output.AppendLine(e.Data); };
        app.process.ErrorDataReceived += (_, e) => { lock (app.output) app.output.AppendLine(e.Data); };
        app.process.BeginOutputReadLine();
        app.process.BeginErrorReadLine();
        app.Connect(socketPath, clock);
        return app;
    }

    private void Connect(string path, Stopwatch clock)
    {
        while (true)
        {
            if (process.HasExited) throw Failure($"olvex-view exited with {process.ExitCode} before its automation channel opened");
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw Failure("olvex-view's automation channel did not open within 60 s");
            if (File.Exists(path))
            {
                try
                {
                    socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    socket.Connect(new UnixDomainSocketEndPoint(path));
                    break;
                }
                catch (SocketException)
                {
                    socket?.Dispose();
                }
            }
            Thread.Sleep(5);
        }
        stream = new NetworkStream(socket);
        reader = new StreamReader(stream, Encoding.UTF8);
        while (State().GetProperty("frame").GetInt64() < 1) Thread.Sleep(2);
        StartToFirstFrameMs = clock.Elapsed.TotalMilliseconds;
    }

    public JsonElement Do(string command, object? members = null)
    {
        int id = ++nextId;
        var body = members is null ? new Dictionary<string, object?>() : JsonSerializer.Deserialize<Dictionary<string, object?>>(JsonSerializer.Serialize(members))!;
        body["id"] = id;
        body["cmd"] = command;
        stream!.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body) + "\n"));
        var read = reader!.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(90))) throw Failure($"{command} got no answer in 90 s");
        var answer = JsonDocument.Parse(read.Result ?? throw Failure($"{command}: the app closed the channel")).RootElement.Clone();
        if (!answer.GetProperty("ok").GetBoolean()) throw Failure($"{command} {JsonSerializer.Serialize(members)} failed: {answer}");
        return answer;
    }

    public JsonElement State() => Do("state");

    public void WaitFor(string path, double seconds = 60) => Do("waitFor", new { path, active = true, timeoutSeconds = seconds });

    public void Click(string path) => Do("click", new { path });

    public void WaitForState(Func<JsonElement, bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(State()))
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw Failure($"waited {seconds} s for {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>User plus system CPU time of the whole process so far, in seconds.</summary>
    public double CpuSeconds() => CpuSecondsOf(process.Id);

    /// <summary>User plus system CPU time of a process so far, in seconds.</summary>
    public static double CpuSecondsOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, in clock ticks (100 a second on Linux).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Resident memory in MiB.</summary>
    public double RssMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }

        throw Failure("no VmRSS line");
    }

    public double PeakRssMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }

        throw Failure("no VmHWM line");
    }

    /// <summary>CPU used (in cores) and frames drawn over <paramref name="seconds"/> with nobody touching the app.</summary>
    public (double Cores, long Frames) Idle(double seconds)
    {
        var (cores, frames, _) = Idle(seconds, null);
        return (cores, frames);
    }

    /// <summary>As <see cref="Idle(double)"/>, with the CPU the X server (process <paramref name="server"/>) used meanwhile.</summary>
    public (double Cores, long Frames, double ServerCores) Idle(double seconds, int? server)
    {
        long frameBefore = State().GetProperty("frame").GetInt64();
        double cpuBefore = CpuSeconds(), serverBefore = server is int s ? CpuSecondsOf(s) : 0;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpu = CpuSeconds() - cpuBefore, serverCpu = server is int t ? CpuSecondsOf(t) - serverBefore : double.NaN;
        double elapsed = clock.Elapsed.TotalSeconds;
        long frames = State().GetProperty("frame").GetInt64() - frameBefore;
        return (cpu / elapsed, frames, serverCpu / elapsed);
    }

    /// <summary>The lines of the app's developer log so far that contain <paramref name="text"/>.</summary>
    public IReadOnlyList<string> LogLines(string text)
    {
        var logFile = Path.Combine(home, "state", "olvex-view", "olvex-view.log");
        if (!File.Exists(logFile)) return [];
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var lines = new StreamReader(stream);
        var found = new List<string>();
        while (lines.ReadLine() is { } line)
            if (line.Contains(text, StringComparison.Ordinal)) found.Add(line);
        return found;
    }

    private InvalidOperationException Failure(string what)
    {
        string log = "";
        var logFile = Path.Combine(home, "state", "olvex-view", "olvex-view.log");
        if (File.Exists(logFile)) log = string.Join('\n', File.ReadLines(logFile).TakeLast(20));
        lock (output) return new InvalidOperationException($"{what}\n{output}\n{log}");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited && stream is not null)
            {
                stream.Write(Encoding.UTF8.GetBytes("{\"id\":999999,\"cmd\":\"quit\"}\n"));
                process.WaitForExit(10_000);
            }
        }
        catch (IOException) { }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        reader?.Dispose();
        socket?.Dispose();
        process.Dispose();
        if (!ownsHome) return;
        try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
