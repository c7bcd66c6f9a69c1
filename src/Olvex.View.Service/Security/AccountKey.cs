using System.Globalization;
using System.Text;

namespace Olvex.View.Service.Security;

/// <summary>
/// The one spelling of an e-mail address under which accounts are stored, looked up and limited:
/// compatibility-normalised (full-width letters and ideographic spaces become their plain forms),
/// without white space, control or format characters at either end, in invariant lower case.
/// </summary>
internal static class AccountKey
{
    public static string Normalise(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        var text = TrimInvisible(Compatible(email)).ToLowerInvariant();
        return Compatible(text);
    }

    private static string TrimInvisible(string text)
    {
        var start = 0;
        var end = text.Length;
        while (start < end && IsInvisible(text, start))
        {
            start++;
        }
        while (end > start && IsInvisible(text, end - 1))
        {
            end--;
        }
        return text[start..end];
    }

    private static bool IsInvisible(string text, int index) =>
        char.IsWhiteSpace(text[index])
        || CharUnicodeInfo.GetUnicodeCategory(text[index]) is UnicodeCategory.Control or UnicodeCategory.Format;

    // Text with a lone surrogate cannot be normalised; it is kept as sent and simply matches nothing.
    private static string Compatible(string text)
    {
        try
        {
            return text.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            return text;
        }
    }
}
