using System.Text;

namespace Olvex.View.Service.Endpoints;

/// <summary>Reads a request body that is one percent-encoded text (not name=value pairs).</summary>
internal static class PercentEncodedBody
{
    private const int MaxBytes = 16 * 1024;

    /// <summary>The decoded text, or null when the body is too large or not valid.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, CancellationToken cancellation)
    {
        if (request.ContentLength > MaxBytes)
        {
            return null;
        }
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        int read;
        while ((read = await request.Body.ReadAsync(buffer.AsMemory(total), cancellation)) > 0)
        {
            total += read;
            if (total > MaxBytes)
            {
                return null;
            }
        }
        string encoded;
        try
        {
            encoded = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return Decode(encoded);
    }

    /// <summary>Undoes percent-encoding; null when an escape is malformed or the bytes are not UTF-8.</summary>
    public static string? Decode(string encoded)
    {
        var bytes = new List<byte>(encoded.Length);
        for (var i = 0; i < encoded.Length; i++)
        {
            var c = encoded[i];
            if (c == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                {
                    return null;
                }
                bytes.Add(Convert.ToByte(encoded.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
