/*
 * Starts olvex-view.dll through dotnet inside an xvfb-run display and hands back its exit code and
 * both output streams. Run finds the tool on PATH, points the XDG folders at a new temporary home
 * and waits at most two minutes. A missing tool, a missing program or a timeout surfaces as an
 * exception, while a non-zero exit code is only reported in the Result.
 */
using System.Diagnostics;

namespace Olvex.View.Desktop.Tests;

/// <summary>Runs olvex-view in a virtual X display (xvfb-run) and collects its output.</summary>
internal static class WindowProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "olvex-view.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("olvex-view.dll is not beside the tests.", path);
            return path;
        }
    }

    public static Result Run(params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        // The screen setting must stay one list element, because -s takes a single value; what
        // follows it is the command to run.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", ProgramPath }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the user's own state out of the tests.
        var home = Directory.CreateTempSubdirectory("olvex-view-test-home").FullName;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_RUNTIME_DIR"] = home;

        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child that fills an undrained pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The started process is xvfb-run, so the program itself is a descendant and needs the
            // tree kill.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("olvex-view did not finish within two minutes.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
