using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform;

/// <summary>
/// Lowers the calling thread's scheduling priority (nice 10) on Linux, so that while the drawing
/// thread and the software renderer's threads want the cores they get them first and background
/// work takes the rest. Elsewhere, or where the system refuses, the thread keeps its priority.
/// </summary>
public static partial class BackgroundPriority
{
    private const int Nice = 10;
    private const int PriorityOfProcess = 0;

    /// <summary>Lowers the calling thread's priority; false where it could not.</summary>
    public static bool LowerCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetPriority(PriorityOfProcess, GetThreadId(), Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older C library: the thread keeps the usual priority.
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
