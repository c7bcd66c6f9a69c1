/*
 * Converts dates to and from whole-second UTC text: Write first turns local times into UTC and
 * drops fractions, and Read throws FormatException on text in another shape.
 */
using System.Globalization;

namespace Olvex.View.Service.Data;

/// <summary>Dates are stored as ISO 8601 UTC text.</summary>
internal static class DateText
{
    private const string Format = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string Write(DateTime utc) => utc.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture);

    public static DateTime Read(string text) =>
        DateTime.ParseExact(text, Format, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
