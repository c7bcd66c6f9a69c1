namespace Olvex.View.Desktop.Window;

/// <summary>
/// The frame just drawn: its number, the current frame rate, the window size, and the panorama in
/// it: the picture's width (0 without one) and "none", "preview" (smaller levels only) or "full";
/// and whether the VR close and gear buttons are drawn over it.
/// </summary>
public readonly record struct FrameStats(long Frame, float Fps, int WindowWidth, int WindowHeight, int PanoramaWidth = 0, string PanoramaDetail = "none",
    bool VrButtons = false);
