namespace Olvex.View.Desktop.Platform;

/// <summary>A part of a file a start reads ahead: <see cref="Length"/> bytes from <see cref="Offset"/>, 0 for all of the rest.</summary>
public sealed record StartFileRange(string Path, long Offset, long Length);
