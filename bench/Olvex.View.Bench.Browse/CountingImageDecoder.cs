/*
 * Wraps another decoder and passes its results through unchanged while counting them.
 */
using Olvex.Runtime.Services;

namespace Olvex.View.Bench.Browse;

/// <summary>Counts the pictures the app decodes (each becomes one texture).</summary>
public sealed class CountingImageDecoder(IImageDecoder inner) : IImageDecoder
{
    private int decoded;

    public int Decoded => Volatile.Read(ref decoded);

    public DecodedImage? Decode(ReadOnlySpan<byte> data) => Decode(data, default);

    public DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound)
    {
        var image = bound.IsValid ? inner.Decode(data, bound) : inner.Decode(data);
        // Atomic, so decodes on several threads lose no count; a null result is not counted.
        if (image is not null) Interlocked.Increment(ref decoded);
        return image;
    }
}
