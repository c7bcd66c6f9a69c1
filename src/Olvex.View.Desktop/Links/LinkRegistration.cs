using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Links;

/// <summary>
/// --register-links: writes olvex-view.desktop (handler of x-scheme-handler/olvex-view) into
/// $XDG_DATA_HOME/applications, then runs update-desktop-database and xdg-mime where they exist.
/// </summary>
public static class LinkRegistration
{
    public const string DesktopFileName = "olvex-view.desktop";
    public const string MimeType = "x-scheme-handler/olvex-view";

    /// <summary>Exit code: 0 when the entry was written.</summary>
    public static int Register(XdgPaths paths, ILogger log, IReadOnlyList<string> command)
    {
        var folder = paths.ApplicationsDirectory;
        var file = Path.Combine(folder, DesktopFileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, DesktopEntry(command), new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("The desktop entry {File} cannot be written: {Error}", file, ex.Message);
            return 1;
        }
        log.LogInformation("Wrote {File}.", file);
        RunIfPresent("update-desktop-database", [folder], log);
        RunIfPresent("xdg-mime", ["default", DesktopFileName, MimeType], log);
        return 0;
    }

    /// <summary>The entry's text; the command is quoted by the desktop-entry rules and gets the link as %u.</summary>
    public static string DesktopEntry(IReadOnlyList<string> command)
    {
        var exec = string.Join(' ', command.Select(QuoteArgument)) + " %u";
        return string.Join('\n',
            "[Desktop Entry]",
            "Type=Application",
            "Name=Olvex View",
            "Comment=Look at 360-degree panoramas",
            "Exec=" + exec,
            "Terminal=false",
            "NoDisplay=true",
            "MimeType=" + MimeType + ";",
            "Categories=Graphics;Viewer;",
            "");
    }

    /// <summary>
    /// One argument of Exec: double-quoted, with '"', '`', '$' and '\' escaped by a backslash, each
    /// backslash then doubled for the string value, and '%' doubled.
    /// </summary>
    public static string QuoteArgument(string argument)
    {
        var inner = new StringBuilder();
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\') inner.Append('\\');
            inner.Append(c);
        }
        var quoted = "\"" + inner + "\"";
        return quoted.Replace("\\", "\\\\").Replace("%", "%%");
    }

    /// <summary>
    /// Set by the installed launcher (/usr/bin/olvex-view) to the path it was started by: links
    /// then start the app through it, which picks the program this processor can run.
    /// </summary>
    public const string LauncherVariable = "OLVEX_VIEW_LAUNCHER";

    /// <summary>The launcher's path, if one started this process; removed, so that programs this one starts do not inherit it.</summary>
    public static string? TakeLauncher()
    {
        var launcher = Environment.GetEnvironmentVariable(LauncherVariable);
        Environment.SetEnvironmentVariable(LauncherVariable, null);
        return launcher;
    }

    /// <summary>This program as a command: the launcher that started it, the app host, or dotnet with the assembly.</summary>
    public static IReadOnlyList<string> ProgramCommand(string? launcher) =>
        CommandFor(launcher, Environment.ProcessPath ?? "olvex-view", AppContext.BaseDirectory);

    /// <summary>The launcher (relative to the current folder, as the shell saw it) when it exists, else the program.</summary>
    public static IReadOnlyList<string> CommandFor(string? launcher, string processPath, string programFolder)
    {
        if (!string.IsNullOrEmpty(launcher))
        {
            var full = Path.GetFullPath(launcher);
            if (File.Exists(full)) return [full];
        }
        var name = Path.GetFileNameWithoutExtension(processPath);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return [processPath, Path.Combine(programFolder, "olvex-view.dll")];
        return [processPath];
    }

    private static void RunIfPresent(string tool, IReadOnlyList<string> arguments, ILogger log)
    {
        var path = FindOnPath(tool);
        if (path is null)
        {
            log.LogInformation("{Tool} is not installed; skipped.", tool);
            return;
        }
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
            if (process.ExitCode != 0)
                log.LogWarning("{Tool} failed ({Code}): {Error}", tool, process.ExitCode, (error.Result + output.Result).Trim());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("{Tool} could not run: {Error}", tool, ex.Message);
        }
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}
