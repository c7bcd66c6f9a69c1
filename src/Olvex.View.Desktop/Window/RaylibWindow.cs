using Microsoft.Extensions.Logging;
using Raylib_cs;
using Rectangle = System.Drawing.Rectangle;
using Size = System.Drawing.Size;

namespace Olvex.View.Desktop.Window;

/// <summary>The one Raylib window of the process. Opening it makes its OpenGL context current.</summary>
public sealed class RaylibWindow : IWindowControl, IDisposable
{
    private bool open;
    private WindowPlacement normal;
    private bool maximised;
    private Rectangle? desktopWorkArea;
    private Size minimum = new(1, 1);
    // Kept until the window closes (the font cache is disposed before it, waiting for its builds):
    // a font build on a worker that was inside raylib's log as the guard let go of it may still
    // call the guard's handler, which must outlive such a call.
    private WindowStartGuard? startGuard;

    public const string Title = "Olvex View";

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// The drawing surface's size in pixels. It follows the window's size only once the toolkit
    /// hears of the new surface, which can be a few ticks after <see cref="Width"/> changed.
    /// </summary>
    public (int Width, int Height) DrawnSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Opens the window. When raylib cannot (no display connection, no OpenGL), the process is
    /// started again once, then ends with the reason: see <see cref="WindowStartGuard"/>.
    /// </summary>
    public void Open(int width, int height, ILogger log, bool hidden = false)
    {
        string? resources;
        using (var connection = DisplayConnection.Open())
        using (startGuard = WindowStartGuard.Begin(log))
        {
            resources = connection.Resources();
            desktopWorkArea = connection.WorkArea();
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
        Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
        var windowScale = Raylib.GetWindowScaleDPI();
        ScreenScale = DisplayScale.FromScreen(Environment.GetEnvironmentVariable("GDK_SCALE"), resources, windowScale.X);
    }

    /// <summary>Window pixels per device-independent pixel that the screen asks for (see <see cref="DisplayScale"/>).</summary>
    public float ScreenScale { get; private set; } = 1f;

    /// <summary>The monitors, in screen pixels.</summary>
    public IReadOnlyList<Rectangle> Monitors()
    {
        var monitors = new List<Rectangle>();
        if (!open) return monitors;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new Rectangle((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>The monitor the window is on (empty when none is known).</summary>
    public Rectangle CurrentMonitor()
    {
        var monitors = Monitors();
        if (monitors.Count == 0) return Rectangle.Empty;
        int current = Raylib.GetCurrentMonitor();
        return monitors[current >= 0 && current < monitors.Count ? current : 0];
    }

    /// <summary>
    /// The part of the window's monitor that the panels and docks leave free, as the window manager
    /// said when the window opened; the whole monitor when it said nothing.
    /// </summary>
    public Rectangle WorkArea()
    {
        var monitor = CurrentMonitor();
        if (desktopWorkArea is not { } area) return monitor;
        if (monitor.IsEmpty) return area;
        var free = Rectangle.Intersect(area, monitor);
        return free.Width > 0 && free.Height > 0 ? free : monitor;
    }

    /// <summary>
    /// Keeps the window at least <paramref name="size"/>: the window manager is told (so a drag
    /// stops there), and the window grows now about its middle if it is smaller, as it does on a
    /// later resize (a window manager may not be there to enforce it).
    /// </summary>
    public void KeepAtLeast(Size size)
    {
        minimum = new Size(Math.Max(1, size.Width), Math.Max(1, size.Height));
        if (!open) return;
        Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
        if (Width >= minimum.Width && Height >= minimum.Height) return;
        var at = Raylib.GetWindowPosition();
        int width = Math.Max(Width, minimum.Width), height = Math.Max(Height, minimum.Height);
        var area = WorkArea();
        int x = (int)at.X - (width - Width) / 2, y = (int)at.Y - (height - Height) / 2;
        if (!area.IsEmpty)
        {
            x = Math.Clamp(x, area.Left, Math.Max(area.Left, area.Right - width));
            y = Math.Clamp(y, area.Top, Math.Max(area.Top, area.Bottom - height));
        }
        SetSize(width, height);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Moves and sizes the window, maximises it when the placement says so, and shows it.</summary>
    public void Show(WindowPlacement placement)
    {
        if (!open) return;
        SetSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        normal = placement with { Maximised = false };
        maximised = placement.Maximised;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Maximised) Raylib.MaximizeWindow();
    }

    /// <summary>
    /// Notes where the window is while it is neither maximised, minimised nor fullscreen, so that
    /// <see cref="Placement"/> can give the size to restore to.
    /// </summary>
    public void TrackPlacement()
    {
        if (!open || FullScreen || Raylib.IsWindowMinimized()) return;
        maximised = Raylib.IsWindowMaximized();
        if (maximised) return;
        var at = Raylib.GetWindowPosition();
        normal = new WindowPlacement((int)at.X, (int)at.Y, Width, Height, false);
    }

    /// <summary>The placement to open with next time: the last normal place, and whether the window was maximised.</summary>
    public WindowPlacement Placement => normal with { Maximised = maximised };

    /// <summary>Borderless fullscreen on the window's monitor; turning it off puts the window back.</summary>
    public bool FullScreen
    {
        get => open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (!open || value == FullScreen) return;
            if (value) TrackPlacement();
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Resize(int width, int height)
    {
        if (!open) return;
        SetSize(width, height);
    }

    private void SetSize(int width, int height) =>
        Raylib.SetWindowSize(Math.Max(minimum.Width, width), Math.Max(minimum.Height, height));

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
        GC.KeepAlive(startGuard);
    }
}
