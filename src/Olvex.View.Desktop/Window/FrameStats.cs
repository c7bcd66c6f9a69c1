namespace Olvex.View.Desktop.Window;

/// <summary>The frame just drawn: its number, the current frame rate and the window size.</summary>
public readonly record struct FrameStats(long Frame, float Fps, int WindowWidth, int WindowHeight);
