namespace Olvex.Runtime.UI;

/// <summary>Word wrapping and ellipsis cutting, shared by layout and the hosts that draw text.</summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>Splits text into lines no wider than <paramref name="maxWidth"/>, breaking at spaces and newlines.
    /// A single word wider than the line keeps a line of its own.</summary>
    public static List<string> WrapLines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                if (line.Length == 0)
                {
                    line = word;
                    continue;
                }
                string candidate = line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                }
                else
                {
                    lines.Add(line);
                    line = word;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The text cut to fit <paramref name="maxWidth"/> on one line, ending in "…" when cut.</summary>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> measure)
    {
        if (measure(text) <= maxWidth) return text;
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(text[..mid].TrimEnd() + Ellipsis) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? Ellipsis : text[..lo].TrimEnd() + Ellipsis;
    }
}
