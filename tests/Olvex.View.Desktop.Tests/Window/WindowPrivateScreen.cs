using System.Diagnostics;
using System.Drawing;
using System.Runtime.InteropServices;
using System.Text;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb), so that no other test's window lies under a click, with
/// a connection held open for the whole test: it sends the pointer's events, and it keeps the
/// server from resetting (and so forgetting its resources) between two clients.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class WindowPrivateScreen : IDisposable
{
    private readonly Process xvfb;
    private IntPtr display;

    private WindowPrivateScreen(Process xvfb, string name, IntPtr display)
    {
        this.xvfb = xvfb;
        Display = name;
        this.display = display;
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Display { get; }

    /// <summary>
    /// Starts a <paramref name="width"/> x <paramref name="height"/> screen; with
    /// <paramref name="xftDpi"/> its resources say "Xft.dpi", as a desktop session set to that
    /// density does (what xrdb -merge writes).
    /// </summary>
    public static WindowPrivateScreen Start(int width, int height, int? xftDpi = null)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }) start.ArgumentList.Add(a);
        var xvfb = Process.Start(start)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Kill();
            throw new Xunit.Sdk.XunitException("Xvfb did not start");
        }
        var name = ":" + number.Trim();
        var display = XOpenDisplay(name);
        if (display == IntPtr.Zero)
        {
            xvfb.Kill();
            throw new Xunit.Sdk.XunitException($"the new X server {name} cannot be opened");
        }
        var screen = new WindowPrivateScreen(xvfb, name, display);
        if (xftDpi is int dpi) screen.SetResources($"Xft.dpi:\t{dpi}\n");
        return screen;
    }

    /// <summary>An app started on this screen sees it as its display and has no session bus.</summary>
    public void Prepare(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
    }

    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) in screen pixels and
    /// clicks the left button there, holding it for <paramref name="held"/> (zero: press and
    /// release back to back).
    /// </summary>
    public void Click(int x, int y, TimeSpan held)
    {
        MovePointer(x, y);
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        if (held > TimeSpan.Zero)
        {
            _ = XSync(display, 0);
            Thread.Sleep(held);
        }
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        _ = XSync(display, 0);
    }

    /// <summary>Moves the pointer and gives the window under it a moment to see it there (keys go to that window when there is no window manager).</summary>
    public void MovePointer(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, 0);
        Thread.Sleep(300);
    }

    /// <summary>Presses and lets go of the key of <paramref name="keysym"/> (an X keysym) back to back.</summary>
    public void TapKey(nint keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        _ = XTestFakeKeyEvent(display, code, 1, 0);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        _ = XSync(display, 0);
    }

    /// <summary>Where the top-left corner of the top-level window called <paramref name="title"/> is on the screen.</summary>
    public Point WindowOrigin(string title)
    {
        _ = XTranslateCoordinates(display, Window(title), XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
        return new Point(x, y);
    }

    /// <summary>Resizes the top-level window called <paramref name="title"/>, as a window manager does when the user drags its edge.</summary>
    public void Resize(string title, int width, int height)
    {
        _ = XResizeWindow(display, Window(title), (uint)width, (uint)height);
        _ = XFlush(display);
    }

    private IntPtr Window(string title)
    {
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0)
            throw new Xunit.Sdk.XunitException("the X server's window tree cannot be read");
        try
        {
            for (int i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, window, out var namePointer) == 0 || namePointer == IntPtr.Zero) continue;
                var name = Marshal.PtrToStringUTF8(namePointer);
                _ = XFree(namePointer);
                if (name == title) return window;
            }
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
        throw new Xunit.Sdk.XunitException($"no window called \"{title}\" on {Display}");
    }

    /// <summary>Maps a window over the whole screen, on top of every other, until the result is disposed.</summary>
    public IDisposable Cover()
    {
        var root = XDefaultRootWindow(display);
        var cover = XCreateSimpleWindow(display, root, 0, 0, 16384, 16384, 0, IntPtr.Zero, IntPtr.Zero);
        _ = XMapRaised(display, cover);
        _ = XSync(display, 0);
        return new Covering(this, cover);
    }

    /// <summary>
    /// Maps a window of one colour (0xRRGGBB) over <paramref name="area"/>, on top of every other
    /// and left alone by any window manager (override-redirect), until the result is disposed.
    /// </summary>
    public IDisposable Cover(Rectangle area, uint colour)
    {
        var root = XDefaultRootWindow(display);
        var cover = XCreateSimpleWindow(display, root, area.X, area.Y, (uint)area.Width, (uint)area.Height, 0, IntPtr.Zero, (IntPtr)colour);
        // XSetWindowAttributes on 64-bit X11: override_redirect is the int at byte 88.
        const ulong OverrideRedirect = 1 << 9;
        var attributes = new byte[112];
        BitConverter.GetBytes(1).CopyTo(attributes, 88);
        _ = XChangeWindowAttributes(display, cover, OverrideRedirect, attributes);
        _ = XMapRaised(display, cover);
        _ = XSync(display, 0);
        return new Covering(this, cover);
    }

    /// <summary>What the screen itself shows in <paramref name="area"/> (the root window's pixels), as RGBA.</summary>
    public RenderingPicture Grab(Rectangle area)
    {
        const int AllPlanes = -1, ZPixmap = 2;
        var image = XGetImage(display, XDefaultRootWindow(display), area.X, area.Y, (uint)area.Width, (uint)area.Height, unchecked((ulong)AllPlanes), ZPixmap);
        if (image == IntPtr.Zero) throw new Xunit.Sdk.XunitException($"the screen's pixels in {area} cannot be read");
        try
        {
            var rgba = new byte[area.Width * area.Height * 4];
            for (int y = 0; y < area.Height; y++)
            {
                for (int x = 0; x < area.Width; x++)
                {
                    ulong pixel = XGetPixel(image, x, y);
                    int i = (y * area.Width + x) * 4;
                    rgba[i] = (byte)(pixel >> 16);
                    rgba[i + 1] = (byte)(pixel >> 8);
                    rgba[i + 2] = (byte)pixel;
                    rgba[i + 3] = 255;
                }
            }
            return new RenderingPicture(area.Width, area.Height, rgba);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    private sealed class Covering(WindowPrivateScreen screen, IntPtr window) : IDisposable
    {
        public void Dispose()
        {
            _ = XDestroyWindow(screen.display, window);
            _ = XSync(screen.display, 0);
        }
    }

    /// <summary>Says, as a window manager with a panel does, that only this part of the screen is free for windows (_NET_WORKAREA).</summary>
    public void SetWorkArea(Rectangle area)
    {
        var root = XDefaultRootWindow(display);
        // Format 32 properties travel as one C long per value.
        var values = new long[] { area.X, area.Y, area.Width, area.Height };
        var bytes = new byte[values.Length * sizeof(long)];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        const int CardinalType = 6, PropModeReplace = 0;
        _ = XChangeProperty(display, root, XInternAtom(display, "_NET_WORKAREA", 0), (IntPtr)CardinalType, 32, PropModeReplace, bytes, values.Length);
        _ = XSync(display, 0);
    }

    private void SetResources(string resources)
    {
        var root = XDefaultRootWindow(display);
        var bytes = Encoding.UTF8.GetBytes(resources);
        const int StringType = 31, PropModeReplace = 0;
        _ = XChangeProperty(display, root, XInternAtom(display, "RESOURCE_MANAGER", 0), (IntPtr)StringType, 8, PropModeReplace, bytes, bytes.Length);
        _ = XSync(display, 0);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.Dispose();
    }

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint borderWidth, IntPtr border, IntPtr background);

    [DllImport("libX11.so.6")]
    private static extern int XMapRaised(IntPtr display, IntPtr window);

    [DllImport("libX11.so.6")]
    private static extern int XChangeWindowAttributes(IntPtr display, IntPtr window, ulong valueMask, byte[] attributes);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")]
    private static extern int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, IntPtr window);

    [DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [DllImport("libX11.so.6")]
    private static extern uint XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
