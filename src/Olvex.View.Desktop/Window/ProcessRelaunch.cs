using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Starts this process again in place (execve of its own executable with its own command line and
/// the environment it was started with), marked so that the new start knows it is the second one.
/// The process id, the terminal and the parent's wait stay the same.
/// </summary>
public static unsafe partial class ProcessRelaunch
{
    /// <summary>Set in the environment of the second start.</summary>
    public const string MarkerVariable = "OLVEX_VIEW_RELAUNCHED";

    /// <summary>True in the second start. Reads and removes the marker, so that programs this one starts do not inherit it.</summary>
    public static bool TakeMarker()
    {
        bool marked = Environment.GetEnvironmentVariable(MarkerVariable) == "1";
        Environment.SetEnvironmentVariable(MarkerVariable, null);
        return marked;
    }

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Replaces this process with a fresh start of itself; returns only when that failed, with why.</summary>
    public static string Exec()
    {
        if (!Supported) return "not supported on this system";
        byte[][] argv, environment;
        try
        {
            argv = SplitNulTerminated(File.ReadAllBytes("/proc/self/cmdline"));
            environment = SplitNulTerminated(File.ReadAllBytes("/proc/self/environ"))
                .Where(v => !v.AsSpan().StartsWith(System.Text.Encoding.ASCII.GetBytes(MarkerVariable + "=")))
                .Append(System.Text.Encoding.ASCII.GetBytes(MarkerVariable + "=1"))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (argv.Length == 0) return "the command line cannot be read";

        var argvPointers = Pin(argv, out var argvHandles);
        var environmentPointers = Pin(environment, out var environmentHandles);
        try
        {
            fixed (byte* path = "/proc/self/exe\0"u8)
            fixed (nint* a = argvPointers)
            fixed (nint* e = environmentPointers)
            {
                execve(path, a, e);
            }
            return Marshal.GetLastPInvokeErrorMessage();
        }
        finally
        {
            foreach (var h in argvHandles.Concat(environmentHandles)) h.Free();
        }
    }

    /// <summary>"a\0b\0" as ["a\0", "b\0"]: each entry keeps its terminator for execve.</summary>
    internal static byte[][] SplitNulTerminated(byte[] block)
    {
        var entries = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < block.Length; i++)
        {
            if (block[i] != 0) continue;
            entries.Add(block[start..(i + 1)]);
            start = i + 1;
        }
        if (start < block.Length) entries.Add([.. block[start..], 0]);
        return entries.ToArray();
    }

    private static nint[] Pin(byte[][] strings, out GCHandle[] handles)
    {
        handles = strings.Select(s => GCHandle.Alloc(s, GCHandleType.Pinned)).ToArray();
        var pointers = new nint[strings.Length + 1];
        for (int i = 0; i < strings.Length; i++) pointers[i] = handles[i].AddrOfPinnedObject();
        return pointers;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int execve(byte* path, nint* argv, nint* environment);
}
