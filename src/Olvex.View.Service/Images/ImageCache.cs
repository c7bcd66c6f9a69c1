using System.Collections.Concurrent;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Images;

/// <summary>Generates panoramas and thumbnails on first request and keeps them in the data directory.</summary>
internal sealed class ImageCache(string rootDirectory, GeneratedPanoramaPainter renderer)
{
    public const string Views = "views";
    public const string Thumbnails = "thumbnails";
    private const int ThumbnailWidth = 512;

    private readonly ConcurrentDictionary<string, Lazy<Task<string>>> pending = new(StringComparer.Ordinal);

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
        if (File.Exists(path))
        {
            return path;
        }
        var width = directory == Views ? source.PanoramaWidth : ThumbnailWidth;
        var jpeg = renderer.RenderJpeg(width, width / 2, source.Name, source.ViewId);
        OwnerOnlyWriter.CreateDirectory(Path.GetDirectoryName(path)!);
        OwnerOnlyWriter.WriteAllBytes(path, jpeg);
        return path;
    }
}
