using System.Globalization;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The font sizes a start used first, in that order, kept in the cache folder so that the next
/// start of the same device profile rasterises them on a worker while its window opens: the
/// first screen's layout and first frame then find their sizes built. A plain text file, a line
/// a size: its pixels, and "bold" after them for the bold face. A missing or unreadable file is
/// an empty list; lines that are not a size are passed over.
/// </summary>
public sealed class StartFontSizes
{
    /// <summary>A list longer than this was not written by the app; it is not read.</summary>
    public const int MaxFileBytes = 4096;

    private readonly string path;

    public StartFontSizes(string cacheDirectory, string deviceId) =>
        path = Path.Combine(cacheDirectory, $"start-font-sizes-{deviceId}.txt");

    public string FilePath => path;

    /// <summary>The sizes noted, at most <see cref="FontCache.Capacity"/>, each once; none from a file over <see cref="MaxFileBytes"/>.</summary>
    public IReadOnlyList<(float PixelSize, bool Bold)> Load()
    {
        var sizes = new List<(float, bool)>();
        var seen = new HashSet<(int, bool)>();
        try
        {
            if (new FileInfo(path) is not { Exists: true, Length: <= MaxFileBytes }) return sizes;
            foreach (var line in File.ReadLines(path))
            {
                if (sizes.Count == FontCache.Capacity) break;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int size)) continue;
                if (size != FontCache.AtlasSize(size)) continue;
                bool bold = parts.Length == 2;
                if (bold && parts[1] != "bold") continue;
                if (seen.Add((size, bold))) sizes.Add((size, bold));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return sizes;
    }

    /// <summary>Replaces the list with <paramref name="sizes"/> (written whole or not at all).</summary>
    public void Save(IEnumerable<(int Size, bool Bold)> sizes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string written = path + ".new";
        File.WriteAllLines(written, sizes.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Size}{(s.Bold ? " bold" : "")}")));
        File.Move(written, path, overwrite: true);
    }
}
