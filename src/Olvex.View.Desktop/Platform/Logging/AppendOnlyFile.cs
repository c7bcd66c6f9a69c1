using System.Runtime.InteropServices;
using System.Text;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>
/// A file opened for appending at the operating system's level (O_APPEND): every write lands at
/// the file's end as it is at that moment, so several processes writing the same file never
/// overwrite each other's lines. Each line goes out in one write call.
/// </summary>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private const int OwnerReadWrite = 0x180; // 0600

    private readonly int descriptor = -1;
    private readonly FileStream? fallback;

    private AppendOnlyFile(int descriptor) => this.descriptor = descriptor;

    private AppendOnlyFile(FileStream fallback) => this.fallback = fallback;

    /// <summary>Opens (creating owner-only when missing) the file for appending.</summary>
    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            int fd = open(path, Flags(), OwnerReadWrite);
            if (fd < 0) throw new IOException($"{path} cannot be opened for appending (error {Marshal.GetLastPInvokeError()}).");
            return new AppendOnlyFile(fd);
        }
        // Elsewhere the runtime's append mode: safe within this process, not across processes.
        return new AppendOnlyFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    public void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (fallback is not null)
        {
            fallback.Write(bytes);
            fallback.Flush();
            return;
        }
        // With O_APPEND a regular file takes the whole buffer in one go; the loop covers the
        // partial writes that a signal or a full disk can cause.
        int offset = 0;
        while (offset < bytes.Length)
        {
            nint written = write(descriptor, bytes.AsSpan(offset), bytes.Length - offset);
            if (written < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == 4) continue; // EINTR
                throw new IOException($"The log line could not be written (error {error}).");
            }
            offset += (int)written;
        }
    }

    private static int Flags()
    {
        const int writeOnly = 0x1;
        if (OperatingSystem.IsLinux()) return writeOnly | 0x40 /* O_CREAT */ | 0x400 /* O_APPEND */ | 0x80000 /* O_CLOEXEC */;
        if (OperatingSystem.IsMacOS()) return writeOnly | 0x200 /* O_CREAT */ | 0x8 /* O_APPEND */ | 0x1000000 /* O_CLOEXEC */;
        return writeOnly | 0x200 /* O_CREAT */ | 0x8 /* O_APPEND */ | 0x100000 /* O_CLOEXEC, FreeBSD */;
    }

    public void Dispose()
    {
        if (descriptor >= 0) _ = close(descriptor);
        fallback?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, ReadOnlySpan<byte> buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
