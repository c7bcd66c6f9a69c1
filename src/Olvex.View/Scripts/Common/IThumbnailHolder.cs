namespace Olvex.View.Common;

/// <summary>Something that shows a thumbnail counted by <see cref="ThumbnailMemory"/>.</summary>
public interface IThumbnailHolder
{
    /// <summary>Whether the holder is on the screen (or about to scroll onto it) now.</summary>
    bool IsInView { get; }

    /// <summary>The last frame on which the holder was in view.</summary>
    long LastSeenFrame { get; }

    /// <summary>Frees the picture to make room; the holder may fetch it again when it is next in view.</summary>
    void GiveUpThumbnail();
}
