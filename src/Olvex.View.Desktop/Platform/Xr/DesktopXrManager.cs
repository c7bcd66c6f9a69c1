/*
 * Tracks whether XR is initialised and running, and holds the screen saver off for the running
 * time. InitializeLoader must come before StartSubsystems, which otherwise does nothing.
 */
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>
/// XR on the desktop: the renderer draws side-by-side stereo while <see cref="IsRunning"/>. The
/// screen saver is held off while it runs.
/// </summary>
public sealed class DesktopXrManager : IXrManager
{
    private readonly IScreenSaverInhibitor? inhibitor;
    private readonly ILogger log;

    public DesktopXrManager(ILogger log, IScreenSaverInhibitor? inhibitor = null)
    {
        this.log = log;
        this.inhibitor = inhibitor;
    }

    public bool IsInitializationComplete { get; private set; }
    public bool IsRunning { get; private set; }

    public void InitializeLoader()
    {
        IsInitializationComplete = true;
        log.LogInformation("XR loader initialised (side-by-side stereo).");
    }

    public void StartSubsystems()
    {
        // Repeated starts stop here, so each Inhibit is paired with one Release.
        if (!IsInitializationComplete || IsRunning) return;
        IsRunning = true;
        inhibitor?.Inhibit("Viewing a panorama in a VR viewer");
    }

    public void StopSubsystems()
    {
        if (!IsRunning) return;
        IsRunning = false;
        inhibitor?.Release();
    }

    public void DeinitializeLoader()
    {
        // Stopping first releases the screen saver; it does nothing when XR is not running.
        StopSubsystems();
        IsInitializationComplete = false;
    }
}
