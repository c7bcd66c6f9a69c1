namespace Olvex.Runtime.Services;

/// <summary>Decodes an encoded picture (JPEG, PNG, ...) into RGBA pixels. Called off the main thread.</summary>
public interface IImageDecoder
{
    /// <summary>The picture, or null when the bytes are not a picture this decoder reads.</summary>
    DecodedImage? Decode(ReadOnlySpan<byte> data);
}
