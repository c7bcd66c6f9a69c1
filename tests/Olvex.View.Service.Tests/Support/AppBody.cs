/*
 * Produces request bodies in three steps: SignInJson makes the JSON, Encode escapes it, and Form
 * wraps the result. The body is one encoded text, not name=value pairs, despite its form content
 * type.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Olvex.View.Service.Tests.Support;

/// <summary>Builds request bodies the way the app does: compact JSON, then its percent-encoding.</summary>
internal static class AppBody
{
    private const string Escaped = "@`\"'\\&;:<>=?/!#%+$,{}|^[]";

    /// <summary>
    /// Works on UTF-8 bytes, so one character can give several escapes: 'ë' becomes %c3%ab. Hex
    /// digits are lower case, and a space becomes %20, not '+'.
    /// </summary>
    public static string Encode(string text)
    {
        var output = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == 0x20)
            {
                output.Append("%20");
            }
            else if (b < 0x20 || b > 0x7E || Escaped.Contains((char)b))
            {
                output.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                output.Append((char)b);
            }
        }
        return output.ToString();
    }

    public static string SignInJson(string email, string password, bool remember, string deviceId = "device-1", string deviceName = "Test machine") =>
        JsonSerializer.Serialize(new { Email = email, Password = password, RememberMe = remember, DeviceId = deviceId, DeviceName = deviceName });

    /// <summary>
    /// ASCII loses nothing as long as the text has been through Encode.
    /// </summary>
    public static StringContent Form(string encoded) =>
        new(encoded, Encoding.ASCII, "application/x-www-form-urlencoded");
}
