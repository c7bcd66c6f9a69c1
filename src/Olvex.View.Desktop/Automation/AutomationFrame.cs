namespace Olvex.View.Desktop.Automation;

/// <summary>
/// What the window tells the automation after drawing a frame. Capture writes that frame to a PNG;
/// <see cref="VrButtons"/> says whether the VR close and gear buttons were drawn over it.
/// </summary>
public readonly record struct AutomationFrame(long Frame, float Fps, int WindowWidth, int WindowHeight, Func<string, bool> Capture,
    int PanoramaWidth = 0, string PanoramaDetail = "none", bool VrButtons = false);
