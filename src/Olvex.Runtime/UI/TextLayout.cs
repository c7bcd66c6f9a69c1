using System.Globalization;
using System.Text;

namespace Olvex.Runtime.UI;

/// <summary>
/// Word wrapping and ellipsis cutting, shared by layout (which measures labels) and the hosts that
/// draw text, so both break the same text into the same lines. Cuts never split a character.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>How many characters the first start that <see cref="Ellipsize"/> measures holds.</summary>
    private const int FirstProbe = 64;

    /// <summary>
    /// Splits text into lines no wider than <paramref name="maxWidth"/>, breaking at spaces and
    /// newlines; a word wider than the line is broken between characters.
    /// </summary>
    public static List<string> WrapLines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                string rest = word;
                while (rest.Length > 0 && measure(rest) > maxWidth)
                {
                    int cut = LongestFittingPrefix(rest, maxWidth, measure);
                    lines.Add(rest[..cut]);
                    rest = rest[cut..];
                }
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>The text, or its longest start that fits <paramref name="maxWidth"/> with "…" after it.</summary>
    /// <remarks>
    /// Only a start of the text wider than the line is searched, found by growing a start four times
    /// at a time, so a text of megabytes costs about what its visible part costs.
    /// </remarks>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> measure)
    {
        List<int> stops;
        for (int elements = FirstProbe; ; elements *= 4)
        {
            stops = TextElementStops(text, elements);
            bool whole = stops[^1] == text.Length;
            if (measure(whole ? text : text[..stops[^1]]) > maxWidth) break;
            if (whole) return text;
        }
        int lo = 0, hi = stops.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(text[..stops[mid]].TrimEnd() + Ellipsis) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? Ellipsis : text[..stops[lo]].TrimEnd() + Ellipsis;
    }

    /// <summary>The longest start that fits, and at least one character so a line always moves on.</summary>
    private static int LongestFittingPrefix(string text, float maxWidth, Func<string, float> measure)
    {
        var stops = TextElementStops(text);
        int best = stops.Count > 1 ? stops[1] : text.Length;
        foreach (var stop in stops)
        {
            if (stop == 0) continue;
            if (measure(text[..stop]) > maxWidth) break;
            best = stop;
        }
        return best;
    }

    /// <summary>Offsets where a cut does not split a character (surrogate pairs, combining marks).</summary>
    private static List<int> TextElementStops(string text, int most = int.MaxValue)
    {
        var stops = new List<int> { 0 };
        var e = StringInfo.GetTextElementEnumerator(text);
        while (stops.Count <= most && e.MoveNext()) stops.Add(e.ElementIndex + ((string)e.Current).Length);
        return stops;
    }
}
