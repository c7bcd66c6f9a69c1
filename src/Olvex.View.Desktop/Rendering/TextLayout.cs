/*
 * Turns a string into positioned lines for a rectangle, in two stages. Lay first picks the line
 * strings by overflow mode, through FirstLine, Shorten or Wrap, then measures each again to align
 * it. Wrap goes through LongestFittingPrefix for words wider than the box and through Shorten for
 * the last visible line. Widths and line height come from the injected measurer, which is the only
 * state, so results depend on it and the arguments alone.
 */
using System.Drawing;
using System.Globalization;
using System.Text;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Breaks text into lines for a rectangle: one line cut with "…", one clipped line, or wrapped words.</summary>
public sealed class TextLayout
{
    public const string Ellipsis = "…";

    private readonly ITextMeasurer measurer;

    public TextLayout(ITextMeasurer measurer) => this.measurer = measurer;

    public IReadOnlyList<TextLine> Lay(string text, RectangleF rect, float fontSize, bool bold, TextAlign align, TextOverflow overflow)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || rect.Width <= 0) return [];
        float lineHeight = measurer.LineHeight(fontSize);
        // In the remaining mode the first line is returned uncut even when wider than the
        // rectangle; trimming what sticks out is left to the drawing side.
        var lines = overflow switch
        {
            TextOverflow.Wrap => Wrap(text, rect.Width, rect.Height, lineHeight, fontSize, bold),
            TextOverflow.Ellipsis => [Shorten(FirstLine(text), rect.Width, fontSize, bold)],
            _ => [FirstLine(text)],
        };

        float blockHeight = lines.Count * lineHeight;
        // A block taller than the rectangle overflows at the bottom when top-aligned, at both ends
        // when centred and at the top when bottom-aligned.
        float top = Vertical(align) switch
        {
            0 => rect.Top,
            1 => rect.Top + (rect.Height - blockHeight) / 2,
            _ => rect.Bottom - blockHeight,
        };
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = measurer.MeasureWidth(lines[i], fontSize, bold);
            float x = Horizontal(align) switch
            {
                0 => rect.Left,
                1 => rect.Left + (rect.Width - width) / 2,
                _ => rect.Right - width,
            };
            // Positions land on whole pixels: a 35-wide line centred in a 100-wide box at 10 gives
            // 42.5, which rounds to the even 42.
            result.Add(new TextLine(lines[i], MathF.Round(x), MathF.Round(top + i * lineHeight)));
        }
        return result;
    }

    private static int Horizontal(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
        _ => 2,
    };

    private static int Vertical(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 1,
        _ => 2,
    };

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>The text, or its longest start that fits with "…" after it.</summary>
    public string Shorten(string text, float width, float fontSize, bool bold)
    {
        if (measurer.MeasureWidth(text, fontSize, bold) <= width) return text;
        var stops = TextElementStops(text);
        int lo = 0, hi = stops.Count - 1;
        // Binary search over cut offsets, relying on width growing with length. The midpoint
        // rounds up because lo = mid would otherwise loop forever once hi is lo + 1.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measurer.MeasureWidth(text[..stops[mid]].TrimEnd() + Ellipsis, fontSize, bold) <= width) lo = mid;
            else hi = mid - 1;
        }
        // The ellipsis alone is returned when no character fits beside it, even if it is itself
        // wider than the box.
        return lo == 0 ? Ellipsis : text[..stops[lo]].TrimEnd() + Ellipsis;
    }

    private List<string> Wrap(string text, float width, float height, float lineHeight, float fontSize, bool bold)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                // Repeated spaces inside a line survive as empty words, while those at its start
                // vanish.
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.MeasureWidth(candidate, fontSize, bold) <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                // A word wider than the box is broken between characters.
                string rest = word;
                while (measurer.MeasureWidth(rest, fontSize, bold) > width)
                {
                    int cut = LongestFittingPrefix(rest, width, fontSize, bold);
                    lines.Add(rest[..cut]);
                    rest = rest[cut..];
                }
                // The unbroken tail stays open so that following words can join it.
                line.Append(rest);
            }
            // Added even when empty, so a blank paragraph keeps its height: "a\n\nb" gives three
            // lines.
            lines.Add(line.ToString());
        }

        // Lines that do not fit the box are dropped; the last one shown ends in "…".
        int fit = Math.Max(1, (int)MathF.Floor((height + lineHeight * 0.5f) / lineHeight));
        // A last line may stick out by up to half its height: with 20-pixel lines, a height of 50
        // shows three and 49 shows two. A height of zero or less keeps every line.
        if (height > 0 && lines.Count > fit)
        {
            var shown = lines.GetRange(0, fit);
            shown[^1] = Shorten(shown[^1] + Ellipsis, width, fontSize, bold);
            return shown;
        }
        return lines;
    }

    private int LongestFittingPrefix(string text, float width, float fontSize, bool bold)
    {
        var stops = TextElementStops(text);
        // At least one whole character is taken even if too wide, otherwise the loop in Wrap would
        // never shorten its text.
        int best = stops.Count > 1 ? stops[1] : text.Length;
        foreach (var stop in stops)
        {
            if (stop == 0) continue;
            if (measurer.MeasureWidth(text[..stop], fontSize, bold) > width) break;
            best = stop;
        }
        return best;
    }

    /// <summary>Offsets where a cut does not split a character (surrogate pairs, combining marks).</summary>
    private static List<int> TextElementStops(string text)
    {
        var stops = new List<int> { 0 };
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) stops.Add(e.ElementIndex + ((string)e.Current).Length);
        return stops;
    }
}
