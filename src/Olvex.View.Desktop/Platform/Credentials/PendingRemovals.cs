using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>
/// The keys whose removal the system store could not take (it was unreachable at sign-out or
/// quit), kept in a small owner-only file in the state folder that names keys only, never a
/// value, so that the next start removes them from the store before anything reads them.
/// </summary>
public sealed class PendingRemovals
{
    public const string FileName = "credential-removals";

    private readonly string? path;
    private readonly Lock gate = new();

    public PendingRemovals(string? path) => this.path = path;

    /// <summary>No file: nothing is remembered past the run (tests, unknown state folder).</summary>
    public static PendingRemovals None { get; } = new(null);

    public string? Path => path;

    public IReadOnlyList<string> Keys
    {
        get
        {
            if (path is null) return [];
            lock (gate)
            {
                try
                {
                    return File.ReadAllLines(path).Where(k => k.Length > 0).Distinct(StringComparer.Ordinal).ToList();
                }
                catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
                {
                    return [];
                }
            }
        }
    }

    /// <summary>Remembers that <paramref name="key"/> must go from the system store. False when the file cannot be written.</summary>
    public bool Add(string key)
    {
        if (path is null) return false;
        lock (gate)
        {
            try
            {
                var keys = Keys.Append(key).Distinct(StringComparer.Ordinal);
                OwnerOnlyFile.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                using var stream = OwnerOnlyFile.Create(path);
                stream.Write(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', keys) + "\n"));
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Forgets the keys once the store has removed them.</summary>
    public void Clear()
    {
        if (path is null) return;
        lock (gate)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next start tries again; removing a key twice does no harm.
            }
        }
    }
}
