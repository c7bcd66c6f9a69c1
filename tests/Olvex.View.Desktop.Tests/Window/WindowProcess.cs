using System.Diagnostics;

namespace Olvex.View.Desktop.Tests;

/// <summary>Runs olvex-view in a virtual X display (xvfb-run) and collects its output.</summary>
internal static class WindowProcess
{
    /// <param name="Log">The app's log file, when it wrote one.</param>
    public sealed record Result(int ExitCode, string Output, string Error, string Log = "");

    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "olvex-view.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("olvex-view.dll is not beside the tests.", path);
            return path;
        }
    }

    public const string ScreenArguments = "-screen 0 1920x1080x24";

    /// <summary>The app's log line when its window start failed and it started itself again.</summary>
    public const string StartedAgainLine = "Starting Olvex View again once.";

    /// <summary>
    /// Runs olvex-view once on an ordinary virtual screen, where its window must open at the first
    /// try: a start that only got its window by starting again fails the test.
    /// </summary>
    public static Result Run(params string[] args)
    {
        var result = RunOn(ScreenArguments, args);
        AssertOpenedFirstTime(result.Log);
        return result;
    }

    public static void AssertOpenedFirstTime(string log)
    {
        if (log.Contains(StartedAgainLine, StringComparison.Ordinal))
            throw new Xunit.Sdk.XunitException($"olvex-view could not open its window at the first try and started again.\n{log}");
    }

    /// <summary>Runs olvex-view once under an X server started with <paramref name="serverArguments"/>.</summary>
    public static Result RunOn(string serverArguments, params string[] args) =>
        RunIn(Directory.CreateTempSubdirectory("olvex-view-test-home").FullName, serverArguments, new Dictionary<string, string>(), args);

    /// <summary>
    /// Runs olvex-view once with its state, settings, data and cache folders in <paramref name="home"/>
    /// (a later run in the same home finds what this one left), with <paramref name="environment"/> added.
    /// </summary>
    public static Result RunIn(string home, string serverArguments, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { "-a", "-s", serverArguments, "dotnet", ProgramPath }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the user's own state out of the tests.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_RUNTIME_DIR"] = home;
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("olvex-view did not finish within two minutes.");
        }
        var log = Path.Combine(home, "state", "olvex-view", "olvex-view.log");
        return new Result(process.ExitCode, output.Result, error.Result, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
