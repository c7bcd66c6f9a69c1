namespace Olvex.View.Service.Data;

/// <summary>What the image generator needs to know about one view.</summary>
internal sealed record PanoramaSource(long ViewId, string Name, Guid FileLink, int PanoramaWidth);
