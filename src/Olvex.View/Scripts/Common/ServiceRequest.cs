using System.Globalization;
using System.Text;
using Olvex.Runtime;
using Olvex.Runtime.Http;

namespace Olvex.View.Common;

/// <summary>The percent-encoded POST body of the two sign-in requests, and the outcome's words for the log.</summary>
public static class ServiceRequest
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    private const string ReservedCharacters = "@`\"'\\&;:<>=?/!#%+$,{}|^[]";

    /// <summary>
    /// UTF-8 bytes; a space becomes %20; bytes below 0x20 or above 0x7E and the reserved
    /// characters become '%' and two lower-case hex digits; every other byte stays as it is.
    /// </summary>
    public static string PercentEncode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var encoded = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b == 0x20) encoded.Append("%20");
            else if (b < 0x20 || b > 0x7E || ReservedCharacters.Contains((char)b)) encoded.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else encoded.Append((char)b);
        }
        return encoded.ToString();
    }

    /// <summary>A POST whose whole body is the percent-encoded text; empty text sends no body.</summary>
    public static HttpExchange EncodedPost(Scene scene, string url, string text)
    {
        var exchange = scene.Http.Post(url);
        if (text.Length > 0) exchange.SetBody(Encoding.ASCII.GetBytes(PercentEncode(text)), FormContentType);
        return exchange;
    }

    public static string OutcomeName(HttpOutcome outcome) => outcome switch
    {
        HttpOutcome.Success => "success",
        HttpOutcome.ConnectionError => "connection error",
        HttpOutcome.ProtocolError => "protocol error",
        HttpOutcome.DataProcessingError => "data processing error",
        _ => "in progress",
    };
}
