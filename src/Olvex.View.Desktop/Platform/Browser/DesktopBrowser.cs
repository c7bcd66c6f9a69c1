using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Browser;

/// <summary>
/// Opens https pages with the system's handler (xdg-open, open, the Windows shell); any other
/// address is refused. The handler's output is captured into our log at debug level. Open says
/// false when the page went nowhere: a refused address, or no handler that could be started.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly ILogger log;
    private readonly Func<ProcessStartInfo, Process?> start;

    public DesktopBrowser(ILogger log, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.log = log;
        this.start = start ?? Process.Start;
    }

    public bool Open(string url)
    {
        if (!IsHttps(url))
        {
            log.LogWarning("Only https pages are opened; this address is refused.");
            return false;
        }
        var info = StartInfoFor(url);
        try
        {
            var process = start(info);
            if (process is null) return true;
            if (info.RedirectStandardOutput)
            {
                process.OutputDataReceived += (_, e) => { if (e.Data is not null) log.LogDebug("{Handler}: {Line}", info.FileName, e.Data); };
                process.ErrorDataReceived += (_, e) => { if (e.Data is not null) log.LogDebug("{Handler}: {Line}", info.FileName, e.Data); };
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) => process.Dispose();
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("No browser could be started ({Error}).", ex.Message);
            return false;
        }
    }

    public static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && !url.Any(char.IsControl);

    /// <summary>The command for this system; the address is one argument, never parsed by a shell.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }
}
