using System.Runtime.InteropServices;

namespace Olvex.Bench.StartTime;

/// <summary>
/// Drops files from the page cache (posix_fadvise DONTNEED), for cold starts: the program's folder,
/// the .NET runtime's and every file a running start of the program had mapped. Pages that another
/// running process has mapped stay (the kernel keeps them), so "cold" is as cold as a shared
/// machine allows; <see cref="ResidentMiB"/> tells how much stayed.
/// </summary>
internal static partial class FileCache
{
    private const int DontNeed = 4;

    public static void Drop(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read);
                _ = Advise((int)handle.DangerousGetHandle(), 0, 0, DontNeed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>MiB of <paramref name="files"/> in the page cache (mincore over a read-only mapping).</summary>
    public static unsafe double ResidentMiB(IEnumerable<string> files)
    {
        long pages = 0;
        long pageSize = Environment.SystemPageSize;
        foreach (var file in files)
        {
            try
            {
                long length = new FileInfo(file).Length;
                if (length == 0) continue;
                using var mapped = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
                using var view = mapped.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
                byte* at = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
                try
                {
                    long count = (length + pageSize - 1) / pageSize;
                    var vector = new byte[count];
                    fixed (byte* v = vector)
                    {
                        long aligned = (long)(at + view.PointerOffset) & ~(pageSize - 1);
                        if (MinCore((nint)aligned, (nuint)length, v) != 0) continue;
                    }
                    pages += vector.Count(b => (b & 1) != 0);
                }
                finally
                {
                    view.SafeMemoryMappedViewHandle.ReleasePointer();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return pages * pageSize / 1048576.0;
    }

    /// <summary>The regular files under <paramref name="folder"/>, links followed.</summary>
    public static IEnumerable<string> Under(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                .Select(f => new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f)
            : [];

    /// <summary>The files a process has mapped (its libraries, assemblies, fonts), from /proc.</summary>
    public static IEnumerable<string> MappedBy(int pid)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash > 0 && !line.EndsWith("(deleted)", StringComparison.Ordinal)) files.Add(line[slash..]);
            }
        }
        catch (IOException) { }
        return files.Where(File.Exists);
    }

    [LibraryImport("libc", EntryPoint = "posix_fadvise")]
    private static partial int Advise(int fd, long offset, long length, int advice);

    [LibraryImport("libc", EntryPoint = "mincore")]
    private static unsafe partial int MinCore(nint address, nuint length, byte* vector);
}
