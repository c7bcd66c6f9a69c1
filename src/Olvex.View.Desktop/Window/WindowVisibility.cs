using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// What the X server says of this process's window on a connection of its own: whether other
/// windows cover it entirely (VisibilityNotify), when nothing drawn would be seen, and whether a
/// part of it that was covered has been uncovered (Expose). Without a compositor the server
/// keeps no contents for a covered part: it comes back blank or stale until it is shown again.
/// Under a compositing window manager every window counts as uncovered and nothing is exposed
/// after the first showing; without X (or where the window is not found) nothing is reported.
/// </summary>
public sealed class WindowVisibility : IDisposable
{
    private const int ExposureMask = 1 << 15;
    private const int VisibilityChangeMask = 1 << 16;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int VisibilityFullyObscured = 2;
    // XVisibilityEvent on 64-bit X11: type, serial, send_event, display, window, then state.
    private const int StateOffset = 40;
    // XExposeEvent: the same header, then x, y, width, height and count (how many more follow).
    private const int CountOffset = 56;
    private const int EventSize = 192;

    private readonly IntPtr display;
    private readonly IntPtr xEvent = Marshal.AllocHGlobal(EventSize);
    private bool exposed;

    private WindowVisibility(IntPtr display) => this.display = display;

    /// <summary>Whether the window was wholly covered at the last <see cref="Poll"/>.</summary>
    public bool Covered { get; private set; }

    /// <summary>
    /// Whether parts of the window were uncovered (and so lost what was shown there) since the
    /// last call; a series of exposed areas counts once, when its last one has come.
    /// </summary>
    public bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>Watches the window of this process on $DISPLAY; null where there is none to watch.</summary>
    public static WindowVisibility? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try
        {
            display = Xlib.XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == IntPtr.Zero) return null;
        var pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", 1);
        var window = pidAtom == IntPtr.Zero ? IntPtr.Zero : FindOwnWindow(display, Xlib.XDefaultRootWindow(display), pidAtom, depth: 0);
        if (window == IntPtr.Zero)
        {
            _ = Xlib.XCloseDisplay(display);
            return null;
        }
        // Each client selects events on a window for itself: the toolkit's own connection keeps its own.
        _ = Xlib.XSelectInput(display, window, (IntPtr)(VisibilityChangeMask | ExposureMask));
        _ = Xlib.XFlush(display);
        return new WindowVisibility(display);
    }

    /// <summary>Takes in the visibility changes and exposed areas reported since the last poll; never waits.</summary>
    public void Poll()
    {
        while (Xlib.XPending(display) > 0)
        {
            _ = Xlib.XNextEvent(display, xEvent);
            switch (Marshal.ReadInt32(xEvent))
            {
                case VisibilityNotify:
                    Covered = Marshal.ReadInt32(xEvent, StateOffset) == VisibilityFullyObscured;
                    break;
                case Expose when Marshal.ReadInt32(xEvent, CountOffset) == 0:
                    exposed = true;
                    break;
            }
        }
    }

    /// <summary>The window (top-level or inside a window manager's frame) whose _NET_WM_PID is this process.</summary>
    private static IntPtr FindOwnWindow(IntPtr display, IntPtr parent, IntPtr pidAtom, int depth)
    {
        if (depth > 3 || Xlib.XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (PidOf(display, window, pidAtom) == Environment.ProcessId) return window;
            }
            for (int i = 0; i < count; i++)
            {
                var found = FindOwnWindow(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = Xlib.XFree(children);
        }
    }

    private static long PidOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        const int Cardinal = 6;
        if (Xlib.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, (IntPtr)Cardinal, out _, out int format, out var items, out _, out var data) != 0) return -1;
        try
        {
            return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = Xlib.XFree(data);
        }
    }

    public void Dispose()
    {
        _ = Xlib.XCloseDisplay(display);
        Marshal.FreeHGlobal(xEvent);
    }
}
