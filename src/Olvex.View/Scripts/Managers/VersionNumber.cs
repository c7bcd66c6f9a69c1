/*
 * Turns dotted text into a System.Version, checking each part first, so that callers can compare
 * releases with ordinary operators and get false for bad text.
 */
namespace Olvex.View.Managers;

/// <summary>Reads two to four dot-separated non-negative integers; an absent component compares lower.</summary>
internal static class VersionNumber
{
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version();
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4) return false;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // The digit test refuses "+1" and " 1", which int.TryParse would accept; int.TryParse
            // then refuses overflow such as 2147483648.
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit) || !int.TryParse(parts[i], out numbers[i])) return false;
        }
        version = numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
        return true;
    }
}
