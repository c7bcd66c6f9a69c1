namespace Olvex.View.Desktop;

/// <summary>The window as platform services see it: its size, and a way to reshape it.</summary>
public interface IWindowControl
{
    int Width { get; }
    int Height { get; }
    void Resize(int width, int height);
}
