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

    private int presentedWidth, presentedHeight;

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
            return copy == 0 ? Swapping() : new FramePresenter(copy, getDisplay, getDrawable);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>
    /// Ends the frame begun with BeginDrawing and shows it: copied when <paramref name="keep"/> and
    /// the display can, swapped otherwise. Reads the window's input events either way. A frame of
    /// a new size is always swapped: the driver takes up the window's new size at a swap, and a
    /// copy of a size its back buffer does not have yet is refused by the X server.
    /// </summary>
    public void Present(bool keep)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        bool sameSize = width == presentedWidth && height == presentedHeight;
        presentedWidth = width;
        presentedHeight = height;
        if (!keep || copy == null || !sameSize)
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

    /// <summary>The back buffer no longer holds the last frame (the window was resized, hidden or lost its contents).</summary>
    public void Forget() => HoldsLastFrame = false;

    private static int DefaultScreen(nint display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var export)) return 0;
        return ((delegate* unmanaged<nint, int>)export)(display);
    }
}
