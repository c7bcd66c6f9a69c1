using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// olvex-view in a real window on the run's display, pointed at the reference service and driven
/// through its automation channel.
/// </summary>
internal sealed class EndToEndApp : IAsyncDisposable
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly EndToEndMachine machine;
    private readonly StringBuilder output = new();
    private readonly string screenshots;
    private AutomationTestClient? client;
    private int shots;

    private EndToEndApp(Process process, EndToEndMachine machine, string screenshots)
    {
        this.process = process;
        this.machine = machine;
        this.screenshots = screenshots;
    }

    public static Task<EndToEndApp> StartAsync(EndToEndMachine machine, EndToEndService service, string device = "desktop", string? link = null) =>
        StartAsync(machine, service.HostAndPort, service.CertificatePemPath, device, link);

    /// <summary>The app pointed at any service on <paramref name="hostAndPort"/> whose certificate is in <paramref name="certificatePemPath"/>.</summary>
    public static async Task<EndToEndApp> StartAsync(EndToEndMachine machine, string hostAndPort, string certificatePemPath, string device = "desktop", string? link = null)
    {
        var socket = Path.Combine(machine.Home, "automation.sock");
        File.Delete(socket);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = machine.Home,
        };
        foreach (var a in new[]
        {
            WindowProcess.ProgramPath, "--automation", socket, "--device", device,
            // Phone and tablet profiles always use the release address, as on a device.
            "--local-url", hostAndPort, "--release-url", hostAndPort, "--uri-to-use", "Localhost",
            "--trust-cert", certificatePemPath,
        })
        {
            start.ArgumentList.Add(a);
        }

        if (link is not null) start.ArgumentList.Add(link);
        machine.Prepare(start);

        var app = new EndToEndApp(Process.Start(start)!, machine, Directory.CreateDirectory(Path.Combine(machine.Home, "shots")).FullName);
        app.process.OutputDataReceived += (_, e) => app.Collect(e.Data);
        app.process.ErrorDataReceived += (_, e) => app.Collect(e.Data);
        app.process.BeginOutputReadLine();
        app.process.BeginErrorReadLine();
        try
        {
            app.client = await app.ConnectAsync(socket);
            WindowProcess.AssertOpenedFirstTime(app.Log());
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Sends a request and returns its answer; a refusal fails the test with the app's log.</summary>
    public async Task<JsonElement> Do(string command, object? members = null)
    {
        var answer = await Ask(command, members);
        if (!answer.GetProperty("ok").GetBoolean())
            throw new Xunit.Sdk.XunitException($"{command} {JsonSerializer.Serialize(members)} failed: {answer.GetProperty("error").GetString()}\n{Diagnostics()}");
        return answer;
    }

    /// <summary>Sends a request and returns its answer, whatever it is.</summary>
    public async Task<JsonElement> Ask(string command, object? members = null)
    {
        if (process.HasExited) throw new Xunit.Sdk.XunitException($"olvex-view exited with {process.ExitCode}.\n{Diagnostics()}");
        try
        {
            return await client!.Send(command, members).WaitAsync(AnswerLimit);
        }
        catch (Exception e) when (e is TimeoutException or IOException or SocketException)
        {
            throw new Xunit.Sdk.XunitException($"{command} got no answer: {e.Message}\n{Diagnostics()}");
        }
    }

    public Task<JsonElement> WaitFor(string path, string? text = null, bool active = true, double timeoutSeconds = 30) =>
        Do("waitFor", text is null
            ? new { path, active, timeoutSeconds }
            : new { path, active, text, timeoutSeconds } as object);

    public Task<JsonElement> Click(string path) => Do("click", new { path });

    public Task<JsonElement> Type(string path, string text) => Do("type", new { path, text });

    public Task<JsonElement> Key(string key) => Do("key", new { key });

    public Task<JsonElement> Frames(int count) => Do("frames", new { count });

    public Task<JsonElement> Drag(float fromX, float fromY, float toX, float toY, double seconds = 0.5) =>
        Do("drag", new Dictionary<string, object> { ["from"] = new[] { fromX, fromY }, ["to"] = new[] { toX, toY }, ["seconds"] = seconds });

    public async Task<EndToEndTree> Tree() => new(await Do("tree"));

    public Task<JsonElement> State() => Do("state");

    public async Task<string> InterfaceState() => (await State()).GetProperty("interfaceState").GetString()!;

    /// <summary>Waits (frame by frame, up to the time-out) until the state answer satisfies <paramref name="condition"/>.</summary>
    public async Task<JsonElement> WaitForState(Func<JsonElement, bool> condition, string what, double timeoutSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var state = await State();
            if (condition(state)) return state;
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new Xunit.Sdk.XunitException($"Waited {timeoutSeconds} s for {what}; last state {state}.\n{Diagnostics()}");
            await Frames(5);
        }
    }

    /// <summary>The state once the camera has come to rest: a flick and an eased zoom run on for a moment.</summary>
    public async Task<JsonElement> StateAtRest(double timeoutSeconds = 10)
    {
        static (float, float, float) Camera(JsonElement s) =>
            (s.GetProperty("cameraYaw").GetSingle(), s.GetProperty("cameraPitch").GetSingle(), s.GetProperty("fieldOfView").GetSingle());
        var last = Camera(await State());
        return await WaitForState(s =>
        {
            var now = Camera(s);
            bool still = now == last;
            last = now;
            return still;
        }, "the camera to come to rest", timeoutSeconds);
    }

    public Task<JsonElement> WaitForInterface(string interfaceState, double timeoutSeconds = 30) =>
        WaitForState(s => s.GetProperty("interfaceState").GetString() == interfaceState, $"the {interfaceState} interface", timeoutSeconds);

    /// <summary>The most memory the process has had resident so far (VmHWM), in bytes.</summary>
    public long PeakResidentBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The app's log so far.</summary>
    public string Log() => File.Exists(machine.LogFile) ? File.ReadAllText(machine.LogFile) : "";

    /// <summary>The next drawn frame, kept under <paramref name="name"/> in the repository's screenshots when asked to.</summary>
    public async Task<RenderingPicture> Screenshot(string? name = null)
    {
        var file = Path.Combine(screenshots, $"{++shots:D2}-{name ?? "frame"}.png");
        await Do("screenshot", new { file });
        if (name is not null) EndToEndScreenshots.Keep(file, name);
        return RenderingPicture.LoadPng(file);
    }

    /// <summary>Signs in with the demo account through the sign-in screen and waits for the greeting.</summary>
    public async Task SignIn(EndToEndService service)
    {
        await WaitFor("*/EmailField");
        await Type("*/EmailField", service.Service.DemoEmail);
        await Type("*/PasswordField", service.Service.DemoPassword);
        await Click("*/SignInButton");
    }

    /// <summary>Waits for the greeting and for the content that follows it (the loading indicator gone).</summary>
    public async Task WaitForSelection()
    {
        await WaitFor("*/Header/Title", "Hi ");
        await WaitFor("Overlay/Loading", active: false);
        await WaitForInterface("Selection");
    }

    /// <summary>Waits until the status line has hidden itself (a few seconds after its last message).</summary>
    public Task WaitForQuietStatusLine() => WaitFor("Overlay/StatusLine", active: false, timeoutSeconds: 15);

    /// <summary>Quits as the window's close button does and waits for the process to end.</summary>
    public async Task QuitAsync()
    {
        await Do("quit");
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, $"olvex-view exited with {process.ExitCode}.\n{Diagnostics()}");
    }

    public string Diagnostics()
    {
        string log = File.Exists(machine.LogFile) ? string.Join('\n', File.ReadLines(machine.LogFile).TakeLast(30)) : "(no log file)";
        lock (output) return $"--- output\n{output}\n--- log\n{log}";
    }

    private void Collect(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    private async Task<AutomationTestClient> ConnectAsync(string socket)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new Xunit.Sdk.XunitException($"olvex-view exited with {process.ExitCode} before listening.\n{Diagnostics()}");
            if (File.Exists(socket))
            {
                try
                {
                    return AutomationTestClient.Connect(socket);
                }
                catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    // Bound but not listening yet.
                }
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException($"olvex-view did not open {socket}.\n{Diagnostics()}");
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        client?.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
