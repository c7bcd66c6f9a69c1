using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>
/// The phone VR viewer layer. "Scan" takes the profile file given with --vr-profile, else the next
/// built-in profile; the scanned profile becomes "new" until the app reloads it. The gear and close
/// buttons are drawn by the renderer, which reports their clicks; each reads true for one frame.
/// </summary>
public sealed class DesktopVrViewerSdk : IVrViewerSdk
{
    private readonly string? profileFile;
    private readonly ILogger log;
    private ViewerProfile? saved;
    private ViewerProfile? active;
    private int nextBuiltIn;
    private bool gearPending, closePending;

    public DesktopVrViewerSdk(ILogger log, string? profileFile = null)
    {
        this.log = log;
        this.profileFile = profileFile;
    }

    /// <summary>The profile the stereo view uses, or null before any was scanned.</summary>
    public ViewerProfile? Profile => active ?? saved;

    public bool IsProfilePresent => saved is not null;
    public bool IsGearButtonPressed { get; private set; }
    public bool IsCloseButtonPressed { get; private set; }
    public bool IsNewProfileAvailable { get; private set; }
    public string? ProfileName => active?.Name;

    /// <summary>Number of screen-parameter updates, for the renderer to notice a change.</summary>
    public int ScreenParamsVersion { get; private set; }

    public void ScanProfile()
    {
        var profile = LoadFileProfile() ?? NextBuiltIn();
        saved = profile;
        IsNewProfileAvailable = true;
        log.LogInformation("VR viewer profile scanned: {Name}.", profile.Name);
    }

    public void ReloadProfile()
    {
        active = saved;
        IsNewProfileAvailable = false;
    }

    public void UpdateScreenParams() => ScreenParamsVersion++;

    public void NotifyGearPressed() => gearPending = true;

    public void NotifyClosePressed() => closePending = true;

    /// <summary>Before each frame: a click reported since the last frame reads true for this frame only.</summary>
    public void BeginFrame()
    {
        IsGearButtonPressed = gearPending;
        IsCloseButtonPressed = closePending;
        gearPending = closePending = false;
    }

    private ViewerProfile? LoadFileProfile()
    {
        if (profileFile is null) return null;
        try
        {
            return ViewerProfiles.Load(profileFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            log.LogWarning("The VR viewer profile {File} cannot be read ({Error}); a built-in one is used.", profileFile, ex.Message);
            return null;
        }
    }

    private ViewerProfile NextBuiltIn()
    {
        var profile = ViewerProfiles.BuiltIn[nextBuiltIn % ViewerProfiles.BuiltIn.Count];
        nextBuiltIn++;
        return profile;
    }
}
