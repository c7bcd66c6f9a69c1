/*
 * Reads and writes a minimal picture format, so tests can make images without a real codec. Encode
 * produces a picture of one colour that Decode reads back, and the bounded Decode builds on the
 * plain one by decoding in full and then sampling.
 */
namespace Olvex.Runtime.Services.Fakes;

/// <summary>
/// Reads a tiny test format: "RAW1", width and height as little-endian 32-bit integers, then RGBA
/// pixels. Anything else is not a picture.
/// </summary>
public sealed class RawImageDecoder : IImageDecoder
{
    public DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'A' || data[2] != 'W' || data[3] != '1') return null;
        int w = BitConverter.ToInt32(data.Slice(4, 4));
        int h = BitConverter.ToInt32(data.Slice(8, 4));
        // Too few pixel bytes reject the data, while extra bytes after the pixels are ignored.
        if (w <= 0 || h <= 0 || data.Length - 12 < (long)w * h * 4) return null;
        return new DecodedImage(w, h, data.Slice(12, w * h * 4).ToArray());
    }

    /// <summary>Nearest-pixel scaling into the bound.</summary>
    public DecodedImage? Decode(ReadOnlySpan<byte> data, DecodeBound bound)
    {
        var full = Decode(data);
        // An invalid bound means no scaling, so the full picture is returned.
        if (full is null || !bound.IsValid) return full;
        var (w, h) = bound.Fit(full.Width, full.Height);
        if (w == full.Width && h == full.Height) return full;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Maps the target row to a source row, rounding down: from height 4 to 2, rows 0 and 1
            // read 0 and 2. The long product avoids int overflow.
            int sy = (int)((long)y * full.Height / h);
            for (int x = 0; x < w; x++)
            {
                int sx = (int)((long)x * full.Width / w);
                Array.Copy(full.Rgba, (sy * full.Width + sx) * 4, rgba, (y * w + x) * 4, 4);
            }
        }
        return new DecodedImage(w, h, rgba);
    }

    /// <summary>
    /// Fills the picture with one opaque colour, red by default.
    /// </summary>
    public static byte[] Encode(int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        var bytes = new byte[12 + width * height * 4];
        "RAW1"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), width);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), height);
        for (int i = 12; i < bytes.Length; i += 4)
        {
            bytes[i] = r; bytes[i + 1] = g; bytes[i + 2] = b; bytes[i + 3] = 255;
        }
        return bytes;
    }
}
