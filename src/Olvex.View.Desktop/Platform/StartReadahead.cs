using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform;

/// <summary>
/// Asks the kernel, as the app starts, to read into the page cache the files the previous start
/// mapped (the runtime's and the app's libraries, the graphics driver with its compiler, the
/// precompiled code) and the fonts it read. With a cold file cache those files otherwise come in
/// page fault by page fault, each one waiting on the disk while the start waits on it; asked for
/// at once they are read in large requests beside the start's own work. With a warm cache the
/// requests find the pages there and cost next to nothing. The list is a plain text file in the
/// cache folder, one path a line, written again when a start maps another set of files.
/// </summary>
public sealed partial class StartReadahead
{
    public const string FileName = "start-files.txt";

    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int WillNeed = 3;

    private readonly string listPath;
    private int remembered;

    public StartReadahead(string cacheDirectory) => listPath = Path.Combine(cacheDirectory, FileName);

    /// <summary>
    /// Asks for the listed files on a thread of its own and returns at once; files the process has
    /// mapped already (it is reading them now) and files that are gone are left out. Then
    /// <paramref name="asked"/> gets the number of files asked for.
    /// </summary>
    public void Begin(Action<int> asked)
    {
        if (!OperatingSystem.IsLinux()) return;
        var thread = new Thread(() => asked(AskFor(Listed(), MappedFiles().ToHashSet(StringComparer.Ordinal))))
        {
            IsBackground = true,
            Name = "start readahead",
        };
        thread.Start();
    }

    /// <summary>
    /// Remembers the files this process maps now, and <paramref name="alsoRead"/>, for the next
    /// start: smallest first, so the many small libraries are in before the large ones. Only the
    /// first call of a run writes; later ones do nothing.
    /// </summary>
    public void Remember(IEnumerable<string> alsoRead)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref remembered, 1) == 1) return;
        var files = MappedFiles().Concat(alsoRead)
            .Select(Path.GetFullPath)
            .Distinct(StringComparer.Ordinal)
            .Select(f => new FileInfo(f))
            .Where(f => f.Exists)
            .OrderBy(f => f.Length)
            .Select(f => f.FullName)
            .ToList();
        if (files.SequenceEqual(Listed(), StringComparer.Ordinal)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        string written = listPath + ".new";
        File.WriteAllLines(written, files);
        File.Move(written, listPath, overwrite: true);
    }

    /// <summary>The paths in the list, in its order; none when there is no list.</summary>
    public IReadOnlyList<string> Listed()
    {
        try
        {
            return File.ReadLines(listPath).Where(line => line.StartsWith('/')).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Asks for each file not in <paramref name="skip"/>; the number asked for.</summary>
    internal static int AskFor(IEnumerable<string> files, IReadOnlySet<string> skip)
    {
        int asked = 0;
        foreach (var file in files)
        {
            if (skip.Contains(file)) continue;
            // Non-blocking: a named pipe put in the list opens at once, and the advice then fails.
            int fd = open(file, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0) continue;
            if (posix_fadvise(fd, 0, 0, WillNeed) == 0) asked++;
            _ = close(fd);
        }
        return asked;
    }

    /// <summary>The regular files this process has mapped (libraries, assemblies, data files), from /proc.</summary>
    internal static IEnumerable<string> MappedFiles()
    {
        var files = new List<string>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf(" /", StringComparison.Ordinal);
                if (slash < 0 || line.EndsWith(" (deleted)", StringComparison.Ordinal)) continue;
                string path = line[(slash + 1)..];
                if (path.StartsWith("/dev/", StringComparison.Ordinal) || path.StartsWith("/memfd:", StringComparison.Ordinal)) continue;
                files.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return files.Distinct(StringComparer.Ordinal);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int posix_fadvise(int fd, long offset, long length, int advice);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
