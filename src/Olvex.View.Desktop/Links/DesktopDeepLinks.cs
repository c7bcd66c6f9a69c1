using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Links;

/// <summary>
/// Links from the command line, the relay and the automation channel. Any thread may
/// <see cref="Enqueue"/>; <see cref="Pump"/> raises <see cref="LinkActivated"/> on the main thread.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinks
{
    private readonly ConcurrentQueue<string> pending = new();
    private readonly ILogger log;

    public DesktopDeepLinks(string? launchLink, ILogger log)
    {
        this.log = log;
        if (launchLink is not null)
        {
            var reason = LinkAcceptance.Reject(launchLink);
            if (reason is null) LaunchLink = launchLink;
            else log.LogWarning("The launch link is ignored: {Reason}.", reason);
        }
    }

    public string? LaunchLink { get; }

    public event Action<string>? LinkActivated;

    /// <summary>Queues a link for the next frame; false (with a warning) when it is not one the app takes.</summary>
    public bool Enqueue(string link)
    {
        var reason = LinkAcceptance.Reject(link);
        if (reason is not null)
        {
            log.LogWarning("A delivered link is ignored: {Reason}.", reason);
            return false;
        }
        pending.Enqueue(link);
        return true;
    }

    /// <summary>Main thread, once a frame: hands queued links to the app in arrival order.</summary>
    public void Pump()
    {
        while (pending.TryDequeue(out var link))
        {
            try
            {
                LinkActivated?.Invoke(link);
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Handling a link failed.");
            }
        }
    }
}
