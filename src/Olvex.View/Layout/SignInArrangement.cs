using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Sets up the sign-in screen for its canvas: a centred column holding the wordmark over the card,
/// centred in the room above the status toast, with the compact heights when the roomy ones do
/// not fit. The stack, the wordmark and the card are vertical groups that stack their rows. When
/// even the compact column is taller than the canvas (a small window at a large scale), the column
/// keeps its sizes and the screen scrolls it, as a form in any desktop program does: shrinking it
/// further would cut text and targets below a usable size.
/// </summary>
public sealed class SignInArrangement : ICanvasArrangement
{
    private const float EdgeMargin = 64;
    private const float ToastGap = 32;
    private const float TopMargin = 32;

    /// <summary>The card's inset of its rows at each side.</summary>
    public const float CardSidePad = 48;

    private readonly Theme theme;
    private readonly SignInParts parts;

    public SignInArrangement(Theme theme, SignInParts parts)
    {
        this.theme = theme;
        this.parts = parts;
    }

    /// <summary>The metrics chosen at the last arrangement.</summary>
    public SignInMetrics? Metrics { get; private set; }

    /// <summary>Whether the column is taller than the canvas, so the screen scrolls it.</summary>
    public bool Scrolls { get; private set; }

    public void Arrange(Vector2 canvasSize)
    {
        var toast = ToastPlacement.For(canvasSize, theme);
        float bottom = toast.Top + ToastGap;
        var roomy = SignInMetrics.Roomy(theme);
        var metrics = roomy.StackHeight <= canvasSize.Y - TopMargin - bottom ? roomy : SignInMetrics.Tight(theme);
        Metrics = metrics;

        // The column is the canvas's height, or as tall as the stack and its margins need.
        float pageHeight = MathF.Max(canvasSize.Y, bottom + metrics.StackHeight + TopMargin);
        Scrolls = pageHeight > canvasSize.Y + 0.5f;
        if (!Scrolls) parts.Scroll.SetOffset(Vector2.Zero);
        parts.Scroll.Enabled = Scrolls;

        float columnWidth = MathF.Min(canvasSize.X - 2 * EdgeMargin, theme.IsTablet ? 880 : 952);
        var body = parts.Body.Rect;
        body.AnchorMin = new Vector2(0.5f, 1);
        body.AnchorMax = new Vector2(0.5f, 1);
        body.Pivot = new Vector2(0.5f, 1);
        body.AnchoredPosition = Vector2.Zero;
        body.SizeDelta = new Vector2(columnWidth, pageHeight);

        // The stack's middle sits in the middle of the room; when the room is short, the stack hangs from its top.
        float top = pageHeight - TopMargin;
        float middle = MathF.Min((bottom + top) / 2, top - metrics.StackHeight / 2);
        var stack = parts.Stack.Rect;
        stack.AnchorMin = new Vector2(0, 0.5f);
        stack.AnchorMax = new Vector2(1, 0.5f);
        stack.Pivot = new Vector2(0.5f, 0.5f);
        stack.AnchoredPosition = new Vector2(0, middle - pageHeight / 2);
        stack.SizeDelta = new Vector2(0, metrics.StackHeight);

        parts.Title.FontSize = metrics.TitleSize;
        parts.StackColumn.Spacing = metrics.WordmarkGap;
        parts.CardColumn.Padding = new Padding(CardSidePad, CardSidePad, metrics.TopPad, metrics.BottomPad);
        foreach (var row in parts.Rows)
        {
            float height = row.Height(metrics);
            if (row.Element.PreferredHeight != height) row.Element.PreferredHeight = height;
        }
    }
}
