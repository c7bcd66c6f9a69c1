/*
 * Supplies viewer profiles, either from a fixed list or from a text file. Load hands the file's
 * lines to Parse, which gathers the keys and values and then has Number check each numeric one
 * against its range.
 */
using System.Globalization;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>The built-in viewer profiles and the text form of a profile file.</summary>
public static class ViewerProfiles
{
    /// <summary>
    /// DesktopVrViewerSdk steps through this list in order and wraps around by its count, so it
    /// must not be empty.
    /// </summary>
    public static IReadOnlyList<ViewerProfile> BuiltIn { get; } =
    [
        new("Cardboard 2015", 63.9f, 39.3f, 0.34f, 0.55f, 60f),
        new("Cardboard 2014", 60.0f, 42.0f, 0.441f, 0.156f, 40f),
        new("Wide viewer", 64.0f, 37.0f, 0.25f, 0.35f, 50f),
    ];

    /// <summary>
    /// Reads a profile file: one "key = value" a line (name, lensDistanceMm, screenToLensMm, k1,
    /// k2, fieldOfViewDegrees), '#' comments. Throws <see cref="FormatException"/> with the reason.
    /// </summary>
    public static ViewerProfile Parse(IEnumerable<string> lines)
    {
        // Keys ignore case, a repeated key keeps its last value, and unknown keys are ignored.
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var hash = raw.IndexOf('#');
            // For example, "k1 = 0.34 # lens" is cut to "k1 = 0.34" and stored as k1 with the
            // value 0.34.
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var eq = line.IndexOf('=');
            // Rejects a line without '=' (-1) and one with nothing before it (0).
            if (eq <= 0) throw new FormatException($"Line {number}: expected \"key = value\".");
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        string name = values.TryGetValue("name", out var n) && n.Length > 0 ? n : "Custom viewer";
        return new ViewerProfile(name,
            Number(values, "lensDistanceMm", 1, 200),
            Number(values, "screenToLensMm", 1, 200),
            Number(values, "k1", -2, 2),
            Number(values, "k2", -2, 2),
            Number(values, "fieldOfViewDegrees", 10, 170));
    }

    public static ViewerProfile Load(string path) => Parse(File.ReadLines(path));

    private static float Number(Dictionary<string, string> values, string key, float min, float max)
    {
        if (!values.TryGetValue(key, out var text)) throw new FormatException($"\"{key}\" is missing.");
        // Both bounds are allowed; the invariant culture makes the dot the decimal separator
        // whatever the user's locale.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new FormatException($"\"{key}\" must be a number from {min} to {max}.");
        return value;
    }
}
