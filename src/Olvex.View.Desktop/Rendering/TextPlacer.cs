using System.Drawing;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Shared = Olvex.Runtime.UI.TextLayout;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Places text in a rectangle: one line cut with "…", one clipped line, or wrapped words. The line
/// breaking is the runtime's, the same that measured the label for layout.
/// </summary>
public sealed class TextPlacer
{
    public const string Ellipsis = Shared.Ellipsis;

    private readonly ITextMeasurer measurer;

    public TextPlacer(ITextMeasurer measurer) => this.measurer = measurer;

    public IReadOnlyList<TextLine> Lay(string text, RectangleF rect, float fontSize, bool bold, TextAlign align, TextOverflow overflow)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || rect.Width <= 0) return [];
        float lineHeight = measurer.LineHeight(fontSize);
        var lines = overflow switch
        {
            TextOverflow.Wrap => Wrap(text, rect.Width, rect.Height, lineHeight, fontSize, bold),
            TextOverflow.Ellipsis => [Shorten(FirstLine(text), rect.Width, fontSize, bold)],
            _ => [FirstLine(text)],
        };

        float blockHeight = lines.Count * lineHeight;
        float top = rect.Top + (rect.Height - blockHeight) * AlignmentMath.FromTop(align);
        float along = AlignmentMath.Horizontal(align);
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = measurer.MeasureWidth(lines[i], fontSize, bold);
            float x = rect.Left + (rect.Width - width) * along;
            result.Add(new TextLine(lines[i], MathF.Round(x), MathF.Round(top + i * lineHeight)));
        }
        return result;
    }

    /// <summary>The text, or its longest start that fits with "…" after it.</summary>
    public string Shorten(string text, float width, float fontSize, bool bold) =>
        Shared.Ellipsize(text, width, s => measurer.MeasureWidth(s, fontSize, bold));

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    private List<string> Wrap(string text, float width, float height, float lineHeight, float fontSize, bool bold)
    {
        var lines = Shared.WrapLines(text, width, s => measurer.MeasureWidth(s, fontSize, bold));
        // Lines that do not fit the box are dropped; the last one shown ends in "…".
        int fit = Math.Max(1, (int)MathF.Floor((height + lineHeight * 0.5f) / lineHeight));
        if (height > 0 && lines.Count > fit)
        {
            var shown = lines.GetRange(0, fit);
            shown[^1] = Shorten(shown[^1] + Ellipsis, width, fontSize, bold);
            return shown;
        }
        return lines;
    }
}
