/*
 * Replaces characters that could split a log line or steer a terminal with readable escapes,
 * leaving other characters as they are.
 */
using System.Globalization;
using System.Text;

namespace Olvex.View.Service.Hosting;

/// <summary>Makes text safe for a log line: control characters and line separators become visible escapes.</summary>
internal static class LogText
{
    public static string Escape(string? text)
    {
        // Text with nothing to escape is returned without building a copy; null becomes "".
        if (string.IsNullOrEmpty(text) || !text.Any(NeedsEscape))
        {
            return text ?? "";
        }
        var output = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!NeedsEscape(c))
            {
                output.Append(c);
                continue;
            }
            // An escape character (27) becomes \x1b. Control characters all lie below 0x100, so
            // the last arm serves just U+2028 and U+2029.
            output.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c <= 0xFF => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
            });
        }
        return output.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
