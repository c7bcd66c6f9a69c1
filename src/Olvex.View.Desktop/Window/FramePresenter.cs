using System.Runtime.InteropServices;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Puts a drawn frame in the window. A swap leaves the back buffer undefined, so the next frame
/// must be drawn whole. Where GLX offers GLX_MESA_copy_sub_buffer (Mesa's drivers, software GL
/// among them) a frame can instead be copied to the window: the back buffer then still holds it,
/// and the next frame need only redraw what changed. Frames of the panorama are swapped (a swap
/// waits for the display where a copy may tear); frames of the UI alone are copied.
/// </summary>
public sealed unsafe class FramePresenter
{
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copy;
    private readonly delegate* unmanaged<nint> currentDisplay;
    private readonly delegate* unmanaged<nint> currentDrawable;

    private FramePresenter(nint copy, nint currentDisplay, nint currentDrawable)
    {
        this.copy = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
        this.currentDisplay = (delegate* unmanaged<nint>)currentDisplay;
        this.currentDrawable = (delegate* unmanaged<nint>)currentDrawable;
    }

    private FramePresenter()
    {
    }

    /// <summary>How long a new window size must hold before frames are copied again.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(300);

    private int presentedWidth, presentedHeight;
    private long sizeChangedAt;

    /// <summary>Whether frames can be copied to the window (and so kept in the back buffer).</summary>
    public bool Copies => copy != null;

    /// <summary>Whether the back buffer holds the last presented frame, whole.</summary>
    public bool HoldsLastFrame { get; private set; }

    /// <summary>A presenter that always swaps.</summary>
    public static FramePresenter Swapping() => new();

    /// <summary>
    /// A presenter for the OpenGL context current on this thread: copying when its GLX display
    /// offers the copy, else swapping (no GLX, as under Wayland, or another driver).
    /// </summary>
    public static FramePresenter ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Swapping();
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return Swapping();
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay) ||
            !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
        {
            return Swapping();
        }
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        if (display == 0 || ((delegate* unmanaged<nint>)getDrawable)() == 0) return Swapping();
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, DefaultScreen(display)));
        if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return Swapping();
        var name = Marshal.StringToCoTaskMemUTF8("glXCopySubBufferMESA");
        try
        {
            var copy = ((delegate* unmanaged<nint, nint>)getProc)(name);
            if (copy == 0 || !CopyErrors.Tolerate(display)) return Swapping();
            return new FramePresenter(copy, getDisplay, getDrawable);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>
    /// Ends the frame begun with BeginDrawing and shows it whole (so a frame that redrew nothing
    /// puts the kept frame back where the window lost it): copied when <paramref name="keep"/>
    /// and the display can, swapped otherwise. Reads the window's input events either way. Frames are
    /// swapped while the window's size changes and for <see cref="SettleTime"/> after: the driver
    /// takes up the window's size from the X server when it next draws after a swap, which during a
    /// resize may be a size raylib has not been told of yet, and a copy of a size the back buffer
    /// does not have is refused by the server.
    /// </summary>
    public void Present(bool keep)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        long now = Environment.TickCount64;
        if (width != presentedWidth || height != presentedHeight) sizeChangedAt = now;
        presentedWidth = width;
        presentedHeight = height;
        if (!keep || copy == null || now - sizeChangedAt < SettleTime.TotalMilliseconds)
        {
            Raylib.EndDrawing();
            HoldsLastFrame = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        copy(currentDisplay(), currentDrawable(), 0, 0, width, height);
        HoldsLastFrame = true;
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// A window resized in the instant between the driver taking up the window's size and raylib
    /// hearing of it can still make one copy larger than the back buffer: the X server refuses it
    /// with an error that Xlib's default handler ends the process for. Such refusals of the
    /// picture put on the window cost one frame, shown again by the next; every other error goes
    /// to the handler that was there before. Xlib keeps one error handler for the whole process and
    /// calls it without any state of ours, hence the static fields, set once.
    /// </summary>
    private static class CopyErrors
    {
        private const int XPutImageRequest = 72;
        private const int XShmPutImageRequest = 3;
        private static nint previous;
        private static int shmOpcode = -1;
        private static bool installed;

        public static bool Tolerate(nint display)
        {
            if (installed) return true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
                !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler) ||
                !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExtension))
            {
                return false;
            }
            var name = Marshal.StringToCoTaskMemUTF8("MIT-SHM");
            try
            {
                int opcode, firstEvent, firstError;
                if (((delegate* unmanaged<nint, nint, int*, int*, int*, int>)queryExtension)(display, name, &opcode, &firstEvent, &firstError) != 0) shmOpcode = opcode;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
            previous = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setHandler)(&OnError);
            installed = true;
            return true;
        }

        [UnmanagedCallersOnly]
        private static int OnError(nint display, nint error)
        {
            // XErrorEvent on 64-bit X11: type, display, resourceid, serial, then the codes.
            byte request = Marshal.ReadByte(error, 33), minor = Marshal.ReadByte(error, 34);
            if (request == XPutImageRequest || (request == shmOpcode && minor == XShmPutImageRequest)) return 0;
            return previous == 0 ? 0 : ((delegate* unmanaged<nint, nint, int>)previous)(display, error);
        }
    }

    /// <summary>The back buffer no longer holds the last frame (the window was resized, hidden or lost its contents).</summary>
    public void Forget() => HoldsLastFrame = false;

    private static int DefaultScreen(nint display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var export)) return 0;
        return ((delegate* unmanaged<nint, int>)export)(display);
    }
}
