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
