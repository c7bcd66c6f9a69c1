using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Counts left-button clicks as the X server sees them, from XInput2 raw events read on a second
/// connection of its own. raylib keeps only the button's state at each frame, so a press and a
/// release that both reach the window between two frames (a quick click at a low frame rate, a
/// touchpad tap) leave no trace there; this count lets the window hand such a click to the scene.
/// Raw events do not say which window was under the pointer: the caller checks that the pointer
/// is over a focused window. Where there is no X display or no XInput 2 nothing is counted.
/// </summary>
public sealed partial class RawClickCounter : IDisposable
{
    private const int XiAllMasterDevices = 1;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int GenericEvent = 35;
    private const int LeftButton = 1;
    private const int PollIn = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Thread reader;
    private volatile bool stopping;
    private bool pressed;
    private int clicks;

    private RawClickCounter(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        reader = new Thread(Read) { IsBackground = true, Name = "X raw clicks" };
        reader.Start();
    }

    /// <summary>Starts counting on the X display of the environment; null (with a log line) where that cannot be done.</summary>
    public static RawClickCounter? TryStart(ILogger log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try
        {
            display = Xlib.XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.LogInformation("Quick clicks between two frames cannot be caught here: {Reason}", e.Message);
            return null;
        }
        if (display == IntPtr.Zero) return null;
        try
        {
            int major = 2, minor = 1;
            if (Xlib.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0))
            {
                _ = Xlib.XCloseDisplay(display);
                log.LogInformation("Quick clicks between two frames cannot be caught here: the X server has no XInput 2.1.");
                return null;
            }
            Span<byte> bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            unsafe
            {
                fixed (byte* b = bits)
                {
                    var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = bits.Length, Mask = (IntPtr)b };
                    XISelectEvents(display, (ulong)Xlib.XDefaultRootWindow(display), ref mask, 1);
                }
            }
            _ = Xlib.XFlush(display);
            return new RawClickCounter(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = Xlib.XCloseDisplay(display);
            log.LogInformation("Quick clicks between two frames cannot be caught here: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>Clicks (a left press, then its release) counted since the last call.</summary>
    public int TakeClicks() => Interlocked.Exchange(ref clicks, 0);

    /// <summary>
    /// Whether this frame holds a click that raylib lost: the counter saw a whole click while
    /// raylib showed the button neither pressed, held nor released, in this frame or the last.
    /// </summary>
    public static bool IsLostClick(bool pressed, bool held, bool released, bool heldLastFrame, int rawClicks) =>
        rawClicks > 0 && !pressed && !held && !released && !heldLastFrame;

    private void Read()
    {
        var fd = new PollFd { Fd = Xlib.XConnectionNumber(display), Events = PollIn };
        var buffer = Marshal.AllocHGlobal(192);
        try
        {
            while (!stopping)
            {
                while (Xlib.XPending(display) > 0) Handle(buffer);
                // Wakes on the next event, or a few times a second to see whether to stop.
                poll(ref fd, 1, 250);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    private void Handle(IntPtr xEvent)
    {
        _ = Xlib.XNextEvent(display, xEvent);
        // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
        if (Marshal.ReadInt32(xEvent, 0) != GenericEvent || Marshal.ReadInt32(xEvent, 32) != opcode) return;
        if (Xlib.XGetEventData(display, xEvent) == 0) return;
        try
        {
            int type = Marshal.ReadInt32(xEvent, 36);
            var data = Marshal.ReadIntPtr(xEvent, 48);
            // XIRawEvent: detail (the button) at 56.
            if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != LeftButton) return;
            if (type == XiRawButtonPress)
            {
                pressed = true;
            }
            else if (type == XiRawButtonRelease && pressed)
            {
                pressed = false;
                Interlocked.Increment(ref clicks);
            }
        }
        finally
        {
            Xlib.XFreeEventData(display, xEvent);
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (reader.Join(TimeSpan.FromSeconds(1))) _ = Xlib.XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XiEventMask masks, int count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(ref PollFd fds, ulong count, int timeout);
}
