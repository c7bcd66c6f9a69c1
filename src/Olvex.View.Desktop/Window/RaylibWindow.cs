using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>The one Raylib window of the process. Opening it makes its OpenGL context current.</summary>
public sealed class RaylibWindow : IWindowControl, IDisposable
{
    private bool open;

    public const string Title = "Olvex View";

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void Open(int width, int height, bool hidden = false)
    {
        if (DisplayProbe.Problem() is { } problem)
            throw new WindowOpenException($"The window could not be opened: {problem}.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            throw new WindowOpenException("The window could not be opened: no display or no OpenGL 3.3 (is DISPLAY set?).");
        open = true;
        // Escape is the app's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
    }

    public void Resize(int width, int height)
    {
        if (!open) return;
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Minimised: nothing drawn would be seen.</summary>
    public bool Minimised => open && Raylib.IsWindowMinimized();

    /// <summary>Reads the window's pending input events, for a frame that draws nothing (drawing reads them itself).</summary>
    public void ReadInput() => Raylib.PollInputEvents();

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
