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

    /// <summary>
    /// Under Xvfb with Mesa's software GL, raylib's InitWindow now and then gets a context whose GL
    /// entry points are null and dies in its first GL call (signal 11, seen in about 1 of 30 launches
    /// under load; backtrace InitWindow > rlglInit > rlLoadTexture > 0x0). That crash happens before
    /// the app has run any of its own code, so a launch that dies that way is tried again.
    /// </summary>
    public const int StartAttempts = 3;

    private const int SegmentationFault = 139;

    /// <summary>The process died of a segmentation fault before it listened or drew.</summary>
    public static bool CrashedOpeningWindow(Process process) => process.HasExited && process.ExitCode == SegmentationFault;

    public static Result Run(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(args);
            // Nothing of the app's own output came before the crash: it died inside the window's opening.
            bool silentCrash = result.ExitCode == SegmentationFault && !result.Output.Contains("Olvex.View", StringComparison.Ordinal);
            if (!silentCrash || attempt == StartAttempts) return result;
            Console.Error.WriteLine($"olvex-view crashed while opening its window (attempt {attempt}); running it again.");
        }
    }

    private static Result RunOnce(string[] args)
    {
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", ProgramPath }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the user's own state out of the tests.
        var home = Directory.CreateTempSubdirectory("olvex-view-test-home").FullName;
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_RUNTIME_DIR"] = home;

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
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
