using System.Drawing;
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// An X display connection opened before raylib opens its own, and held until raylib has one.
/// Opening it first turns "no display" into a clear error: raylib carries on into OpenGL set-up
/// after a failed platform start and crashes the process instead of reporting it. Holding it
/// matters as much: an X server whose last client disconnects resets itself (Xvfb, and any server
/// without a desktop session), and a connection attempted during that reset is refused, so a
/// probe that closed at once left raylib's own connection racing the reset it had just caused.
/// </summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    private readonly nint library;
    private nint display;

    private DisplayConnection(nint library, nint display)
    {
        this.library = library;
        this.display = display;
    }

    /// <summary>Connects to $DISPLAY; throws <see cref="WindowOpenException"/> saying why when it cannot.</summary>
    public static DisplayConnection Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayConnection(0, 0);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw Unavailable("no display (DISPLAY is not set; run under an X session or xvfb-run)");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw Unavailable("no display (libX11 is not installed)");
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var display = open(null);
        if (display != 0) return new DisplayConnection(x11, display);
        NativeLibrary.Free(x11);
        throw Unavailable($"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened");
    }

    /// <summary>The X resources the desktop set on the display (where Xft.dpi lives), or null.</summary>
    public string? Resources()
    {
        if (library == 0 || display == 0) return null;
        if (!NativeLibrary.TryGetExport(library, "XResourceManagerString", out var export)) return null;
        var resources = ((delegate* unmanaged<nint, byte*>)export)(display);
        return resources == null ? null : Marshal.PtrToStringUTF8((nint)resources);
    }

    /// <summary>
    /// The current desktop's work area (the screens less the panels and docks), in screen pixels,
    /// as the window manager publishes it in _NET_WORKAREA on the root window; null without a
    /// window manager that does.
    /// </summary>
    public Rectangle? WorkArea()
    {
        if (library == 0 || display == 0) return null;
        var root = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XDefaultRootWindow"))(display);
        int desktop = (int)Math.Clamp(Cardinals(root, "_NET_CURRENT_DESKTOP", 1) is [var current] ? current : 0, 0, 1024);
        var area = Cardinals(root, "_NET_WORKAREA", 4 * (desktop + 1));
        if (area is null || area.Length < 4 * (desktop + 1)) return null;
        var r = area.AsSpan(4 * desktop, 4);
        if (r[2] <= 0 || r[3] <= 0 || r[2] > int.MaxValue || r[3] > int.MaxValue) return null;
        return new Rectangle((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
    }

    /// <summary>Up to <paramref name="count"/> values of a CARDINAL property of <paramref name="window"/>, or null when it is not set.</summary>
    private long[]? Cardinals(nint window, string name, int count)
    {
        var internAtom = (delegate* unmanaged<nint, byte*, int, nint>)NativeLibrary.GetExport(library, "XInternAtom");
        var getProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)
            NativeLibrary.GetExport(library, "XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(library, "XFree");
        nint atom;
        fixed (byte* text = System.Text.Encoding.ASCII.GetBytes(name + "\0")) atom = internAtom(display, text, 1);
        if (atom == 0) return null;
        const nint Cardinal = 6;
        nint type;
        int format;
        nuint items, after;
        byte* data = null;
        const int Success = 0;
        if (getProperty(display, window, atom, 0, count, 0, Cardinal, &type, &format, &items, &after, &data) != Success) return null;
        try
        {
            // Format 32 comes back as one C long per value.
            if (data == null || type != Cardinal || format != 32 || items == 0) return null;
            var values = new long[(int)Math.Min(items, (nuint)count)];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data != null) free(data);
        }
    }

    private static WindowOpenException Unavailable(string reason) => new($"The window could not be opened: {reason}.");

    public void Dispose()
    {
        if (display == 0) return;
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        close(display);
        display = 0;
        NativeLibrary.Free(library);
    }
}
