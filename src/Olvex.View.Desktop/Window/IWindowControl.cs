namespace Olvex.View.Desktop;

/// <summary>The window as platform services see it: its size, a way to reshape it, and fullscreen.</summary>
public interface IWindowControl
{
    int Width { get; }
    int Height { get; }
    void Resize(int width, int height);
    bool FullScreen { get; set; }
    /// <summary>Window pixels per device-independent pixel that the screen asks for; 1 at 96 dpi.</summary>
    float ScreenScale { get; }
}
