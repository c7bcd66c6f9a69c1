using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// JPEG through libturbojpeg when it is installed, everything else (and JPEG without it) through
/// SkiaSharp. Any failure yields null: the caller treats it as "not a picture".
/// </summary>
public sealed class CompositeImageDecoder : IImageDecoder
{
    private readonly TurboJpegDecoder turbo;
    private readonly SkiaImageDecoder skia;
    private readonly ILogger? log;
    private readonly Action<long>? abandoned;

    /// <param name="abandoned">Told the size of each buffer a failed decode lets go.</param>
    public CompositeImageDecoder(ILogger? log = null, ImageLimits? limits = null, IAbandonedBuffers? abandoned = null)
        : this(new TurboJpegDecoder(limits, log, abandoned), new SkiaImageDecoder(limits, abandoned), log, abandoned) { }

    /// <param name="abandoned">Also told the size of each decoded picture that is let go unused (see <see cref="DecodedImage.Abandoned"/>).</param>
    public CompositeImageDecoder(TurboJpegDecoder turbo, SkiaImageDecoder skia, ILogger? log = null, IAbandonedBuffers? abandoned = null)
    {
        this.turbo = turbo;
        this.skia = skia;
        this.log = log;
        this.abandoned = abandoned is null ? null : abandoned.BufferAbandoned;
        if (!turbo.IsAvailable)
            log?.LogWarning("libturbojpeg was not found; JPEG pictures decode through SkiaSharp, more slowly.");
    }

    public bool UsesTurboJpeg => turbo.IsAvailable;

    public static bool IsJpeg(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public DecodedImage? Decode(ReadOnlySpan<byte> data) => Decode(data, default);

    /// <summary>The picture shrunk to fit <paramref name="bound"/> while it is read (no bound when it is not valid).</summary>
    public DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound) => Decode(data, bound, early: false);

    public DecodedImage? DecodeEarly(ReadOnlySpan<byte> data) => Decode(data, default, early: true);

    private DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound, bool early)
    {
        try
        {
            var image = IsJpeg(data) && turbo.IsAvailable
                ? early ? turbo.DecodeEarly(data) : turbo.Decode(data, bound)
                : skia.Decode(data, bound);
            return image is null || abandoned is null ? image : image with { Abandoned = abandoned };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.LogWarning("A picture could not be decoded: {Error}", e.Message);
            return null;
        }
        catch (OutOfMemoryException)
        {
            log?.LogWarning("A picture was too large to decode.");
            return null;
        }
    }
}
