namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Told when a decoder lets a pixel buffer go that nobody will read (the picture failed to
/// decode), so that its memory can be given back instead of waiting for the collector's own
/// time. Called on decode workers, once the buffer is no longer referenced.
/// </summary>
public interface IAbandonedBuffers
{
    void BufferAbandoned(long bytes);
}
