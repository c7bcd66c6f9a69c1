namespace Olvex.Runtime.Services;

/// <summary>Decodes an encoded picture (JPEG, PNG, ...) into RGBA pixels. Called off the main thread.</summary>
public interface IImageDecoder
{
    /// <summary>The picture, or null when the bytes are not a picture this decoder reads.</summary>
    DecodedImage? Decode(ReadOnlySpan<byte> data);

    /// <summary>
    /// The picture scaled down to fit <paramref name="bound"/>, or null. Decoders that can scale
    /// while they decode do so, so a huge picture never takes its full size in memory; one that
    /// cannot keeps this default and hands out the whole picture.
    /// </summary>
    DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound) => Decode(data);

    /// <summary>
    /// The picture, possibly handed out once its smaller mipmap levels are in while a worker
    /// still writes the finer ones (<see cref="DecodedImage.Pending"/> says so); a decoder that
    /// cannot keeps this default and decodes the whole picture first.
    /// </summary>
    DecodedImage? DecodeEarly(ReadOnlySpan<byte> data) => Decode(data);
}
