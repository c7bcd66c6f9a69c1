using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace Olvex.View.Extensions;

public static class StringExtensions
{
    /// <summary>True when the mail parser accepts the text and reads back exactly the same address.</summary>
    public static bool IsValidEmail(this string address)
    {
        try
        {
            return new MailAddress(address).Address == address;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The most characters of a service's body that go into the developer log.</summary>
    public const int LoggedBodyLength = 2048;

    /// <summary>
    /// A service's text as it may go into the developer log: cut after <see cref="LoggedBodyLength"/>
    /// characters of output, with line breaks, escape codes and other control characters written as
    /// \n, \r, \t or \uXXXX so a body can never forge or colour log lines.
    /// </summary>
    public static string ForLog(this string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, LoggedBodyLength) + 40);
        int shown = 0;
        for (; shown < text.Length && sb.Length < LoggedBodyLength; shown++)
        {
            int i = shown;
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > shown)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - shown} more characters)");
        return sb.ToString();
    }
}
