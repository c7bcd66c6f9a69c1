using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform;

/// <summary>
/// Asks the kernel, as the app starts, to read into the page cache the parts of the files the
/// previous start used: the pages of its mapped files it touched (the runtime's and the app's
/// libraries, the graphics driver with its compiler, the precompiled code) and the fonts it read.
/// With a cold file cache those pages otherwise come in page fault by page fault, each one
/// waiting on the disk while the start waits on it; asked for at once they are read in large
/// requests beside the start's own work. With a warm cache the requests find the pages there and
/// cost next to nothing. The list is a plain text file in the cache folder, a line a range:
/// offset, length and path (length 0: to the file's end).
/// </summary>
public sealed partial class StartReadahead
{
    public const string FileName = "start-files.txt";

    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int WillNeed = 3;
    private const ulong PagePresent = 1UL << 63;
    /// <summary>Touched pages closer than this are asked for as one range.</summary>
    private const long JoinedGap = 64 * 1024;

    private readonly string listPath;
    private int remembered;

    public StartReadahead(string cacheDirectory) => listPath = Path.Combine(cacheDirectory, FileName);

    /// <summary>
    /// Asks for the listed ranges on a thread of its own and returns at once; files the process has
    /// mapped already (it is reading them now) and files that are gone are left out. Then
    /// <paramref name="asked"/> gets the number of files asked for.
    /// </summary>
    public void Begin(Action<int> asked)
    {
        if (!OperatingSystem.IsLinux()) return;
        var thread = new Thread(() => asked(AskFor(Listed(), MappedFiles())))
        {
            IsBackground = true,
            Name = "start readahead",
        };
        thread.Start();
    }

    /// <summary>
    /// Remembers for the next start the pages this process has touched in the files it maps now,
    /// and the whole of <paramref name="alsoRead"/>: the files with the least to read first, so the
    /// many small libraries are in before the large ones. Only the first call of a run writes.
    /// </summary>
    public void Remember(IEnumerable<string> alsoRead)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref remembered, 1) == 1) return;
        var ranges = TouchedRanges();
        foreach (var file in alsoRead.Select(Path.GetFullPath).Where(File.Exists)) ranges[file] = [new StartFileRange(file, 0, 0)];
        var lines = ranges
            .OrderBy(f => f.Value.Sum(r => r.Length == 0 ? new FileInfo(f.Key).Length : r.Length))
            .SelectMany(f => f.Value.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Offset} {r.Length} {r.Path}")));
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        string written = listPath + ".new";
        File.WriteAllLines(written, lines);
        File.Move(written, listPath, overwrite: true);
    }

    /// <summary>The ranges in the list, in its order; none when there is no list. Lines that are not a range are passed over.</summary>
    public IReadOnlyList<StartFileRange> Listed()
    {
        var ranges = new List<StartFileRange>();
        try
        {
            foreach (var line in File.ReadLines(listPath))
            {
                var parts = line.Split(' ', 3);
                if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
                    && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length) && parts[2].StartsWith('/'))
                {
                    ranges.Add(new StartFileRange(parts[2], offset, length));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return ranges;
    }

    /// <summary>
    /// Asks for each range (a file's ranges come one after another) of a file not in
    /// <paramref name="skip"/>; the number of files asked for.
    /// </summary>
    internal static int AskFor(IReadOnlyList<StartFileRange> ranges, IReadOnlySet<string> skip)
    {
        // Plain loops over reference types: this runs as the start begins, where each generic
        // instantiation over a value type would cost a compile.
        int asked = 0;
        for (int i = 0; i < ranges.Count;)
        {
            string path = ranges[i].Path;
            int next = i;
            while (next < ranges.Count && ranges[next].Path == path) next++;
            // Non-blocking: a named pipe put in the list opens at once, and the advice then fails.
            int fd = skip.Contains(path) ? -1 : open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd >= 0)
            {
                bool any = false;
                for (int r = i; r < next; r++) any |= posix_fadvise(fd, ranges[r].Offset, ranges[r].Length, WillNeed) == 0;
                if (any) asked++;
                _ = close(fd);
            }
            i = next;
        }
        return asked;
    }

    /// <summary>The regular files this process has mapped (libraries, assemblies, data files), from /proc.</summary>
    internal static HashSet<string> MappedFiles()
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (FilePathOf(line) is { } path) files.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return files;
    }

    /// <summary>
    /// For each mapped file, the byte ranges of it whose pages this process has in its page tables
    /// (touched, or mapped beside a touched page), from /proc/self/pagemap.
    /// </summary>
    internal static Dictionary<string, List<StartFileRange>> TouchedRanges()
    {
        long page = Environment.SystemPageSize;
        var pages = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        try
        {
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            foreach (var (start, end, offset, path) in Mappings())
            {
                long count = (end - start) / page;
                var entries = new byte[count * sizeof(ulong)];
                pagemap.Position = start / page * sizeof(ulong);
                pagemap.ReadExactly(entries);
                if (!pages.TryGetValue(path, out var touched)) pages[path] = touched = [];
                for (long i = 0; i < count; i++)
                {
                    if ((BinaryPrimitives.ReadUInt64LittleEndian(entries.AsSpan((int)(i * sizeof(ulong)))) & PagePresent) != 0)
                    {
                        touched.Add(offset + i * page);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var ranges = new Dictionary<string, List<StartFileRange>>(StringComparer.Ordinal);
        foreach (var (path, touched) in pages)
        {
            if (touched.Count == 0) continue;
            touched.Sort();
            var joined = new List<StartFileRange>();
            long from = touched[0], to = touched[0] + page;
            foreach (long at in touched.Skip(1))
            {
                if (at > to + JoinedGap)
                {
                    joined.Add(new StartFileRange(path, from, to - from));
                    from = at;
                }
                to = Math.Max(to, at + page);
            }
            joined.Add(new StartFileRange(path, from, to - from));
            ranges[path] = joined;
        }
        return ranges;
    }

    /// <summary>The mappings of regular files in /proc/self/maps: start and end address, file offset, path.</summary>
    private static List<(long Start, long End, long Offset, string Path)> Mappings()
    {
        var mappings = new List<(long, long, long, string)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (FilePathOf(line) is not { } path) continue;
                var fields = line[..line.IndexOf(" /", StringComparison.Ordinal)].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var addresses = fields[0].Split('-');
                mappings.Add((long.Parse(addresses[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    long.Parse(addresses[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    long.Parse(fields[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture), path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return mappings;
    }

    /// <summary>The regular file a line of /proc/self/maps maps, if any.</summary>
    private static string? FilePathOf(string line)
    {
        int slash = line.IndexOf(" /", StringComparison.Ordinal);
        if (slash < 0 || line.EndsWith(" (deleted)", StringComparison.Ordinal)) return null;
        string path = line[(slash + 1)..];
        return path.StartsWith("/dev/", StringComparison.Ordinal) || path.StartsWith("/memfd:", StringComparison.Ordinal) ? null : path;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int posix_fadvise(int fd, long offset, long length, int advice);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
