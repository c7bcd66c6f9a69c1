/*
 * Returns the path of a JPEG panorama or thumbnail, rendering it when the file is missing.
 * GetAsync answers from disk if it can; otherwise callers wanting the same path at the same time
 * share one entry in the pending table and await one run of Generate. Nothing but the file's
 * existence records what is cached, so Clear empties the cache by deleting both folders.
 */
using System.Collections.Concurrent;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Images;

/// <summary>Generates panoramas and thumbnails on first request and keeps them in the data directory.</summary>
internal sealed class ImageCache
{
    public const string Views = "views";
    public const string Thumbnails = "thumbnails";
    public const int LargestThumbnailWidth = 4096;

    private readonly string rootDirectory;
    private readonly GeneratedPanoramaPainter renderer;
    private readonly int thumbnailWidth;

    /// <summary>
    /// Keyed by file path. GetOrAdd may build several values in a race, but a Lazy starts nothing
    /// until asked, so just the stored one renders.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<string>>> pending = new(StringComparer.Ordinal);

    public ImageCache(string rootDirectory, GeneratedPanoramaPainter renderer, int thumbnailWidth = 512)
    {
        CheckThumbnailWidth(thumbnailWidth);
        this.rootDirectory = rootDirectory;
        this.renderer = renderer;
        this.thumbnailWidth = thumbnailWidth;
    }

    /// <summary>Throws unless a thumbnail can be this wide: an even number of pixels, up to <see cref="LargestThumbnailWidth"/>.</summary>
    public static void CheckThumbnailWidth(int width)
    {
        if (width < 2 || width > LargestThumbnailWidth || width % 2 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, $"A thumbnail is an even number of pixels wide, up to {LargestThumbnailWidth}.");
        }
    }

    public static bool IsDirectory(string? directory) => directory is Views or Thumbnails;

    public async Task<string> GetAsync(PanoramaSource source, string directory)
    {
        if (!IsDirectory(directory))
        {
            throw new ArgumentOutOfRangeException(nameof(directory));
        }
        var path = Path.Combine(rootDirectory, directory, source.FileLink.ToString("D") + ".jpg");
        if (File.Exists(path))
        {
            return path;
        }
        var work = pending.GetOrAdd(path, _ => new Lazy<Task<string>>(() => Task.Run(() => Generate(source, directory, path))));
        try
        {
            return await work.Value;
        }
        finally
        {
            // Removes the entry only while it is still this Lazy, so a late waiter cannot drop a
            // newer run. This happens after a failure too, which lets the next request try again.
            pending.TryRemove(new KeyValuePair<string, Lazy<Task<string>>>(path, work));
        }
    }

    public void Clear()
    {
        foreach (var directory in new[] { Views, Thumbnails })
        {
            var folder = Path.Combine(rootDirectory, directory);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private string Generate(PanoramaSource source, string directory, string path)
    {
        // A caller can miss the file, then add a fresh entry just after an earlier run finished
        // and left the table; this second look spares a repeat rendering.
        if (File.Exists(path))
        {
            return path;
        }
        var width = directory == Views ? source.PanoramaWidth : thumbnailWidth;
        var jpeg = renderer.RenderJpeg(width, width / 2, source.Name, source.ViewId);
        OwnerOnlyWriter.CreateDirectory(Path.GetDirectoryName(path)!);
        OwnerOnlyWriter.WriteAllBytes(path, jpeg);
        return path;
    }
}
