using System.Globalization;

namespace Olvex.View.Service.Endpoints;

/// <summary>Strict decimal identifiers: an optional '-' and digits only (long.Parse alone lets trailing NULs through).</summary>
internal static class DecimalId
{
    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 20)
        {
            return false;
        }
        var digits = text[0] == '-' ? text.AsSpan(1) : text.AsSpan();
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return digits.Length > 0 && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }
}
