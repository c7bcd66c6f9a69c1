/*
 * Binds the libX11 functions needed to open a display, look through its windows and their
 * properties, and wait for events. XOpenDisplay comes first, since its result is the connection
 * the other calls take, and XCloseDisplay ends it. Some calls hand out memory that Xlib allocated,
 * which the caller must give back.
 */
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Window;

/// <summary>The libX11 calls of the classes that watch the X server on connections of their own.</summary>
internal static partial class Xlib
{
    /// <summary>
    /// A zero name takes the display from the DISPLAY variable; a zero result means that no
    /// connection was made.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// The children array belongs to Xlib's allocator and must go back through XFree when it is not
    /// zero.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    /// <summary>
    /// Offset and length count 32-bit units, yet items of format 32 arrive as C longs, 8 bytes each
    /// on 64-bit Linux. Release data with XFree.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr requestedType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    internal static partial int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while the queue is empty; XPending tells beforehand whether an event waits.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XNextEvent(IntPtr display, IntPtr xEvent);

    [LibraryImport("libX11.so.6")]
    internal static partial int XConnectionNumber(IntPtr display);

    /// <summary>
    /// A non-zero result must be paired with XFreeEventData on the same cookie.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    internal static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    internal static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFree(IntPtr data);
}
