using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>The one Raylib window of the process. Opening it makes its OpenGL context current.</summary>
public sealed class RaylibWindow : IWindowControl, IDisposable
{
    private bool open;

    public const string Title = "Olvex View";

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Opens the window. When raylib cannot (no display connection, no OpenGL), the process is
    /// started again once, then ends with the reason: see <see cref="WindowStartGuard"/>.
    /// </summary>
    public void Open(int width, int height, ILogger log, bool hidden = false)
    {
        using (DisplayConnection.Open())
        using (WindowStartGuard.Begin(log))
        {
            var flags = ConfigFlags.ResizableWindow;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, Title);
        }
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
