using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Places the sign-in screen for its canvas: a centred column holding the wordmark over the card,
/// centred in the room above the status toast; the compact heights when the roomy ones do not fit.
/// </summary>
public sealed class SignInArrangement : ICanvasArrangement
{
    private const float EdgeMargin = 64;
    private const float ToastGap = 32;
    private const float TopMargin = 32;

    private readonly Theme theme;
    private readonly SignInParts parts;

    public SignInArrangement(Theme theme, SignInParts parts)
    {
        this.theme = theme;
        this.parts = parts;
    }

    /// <summary>The metrics chosen at the last arrangement.</summary>
    public SignInMetrics? Metrics { get; private set; }

    public void Arrange(Vector2 canvasSize)
    {
        var toast = ToastPlacement.For(canvasSize, theme);
        float bottom = toast.Top + ToastGap, top = canvasSize.Y - TopMargin;
        var roomy = SignInMetrics.Roomy(theme);
        var metrics = roomy.StackHeight <= top - bottom ? roomy : SignInMetrics.Tight(theme);
        Metrics = metrics;

        float columnWidth = MathF.Min(canvasSize.X - 2 * EdgeMargin, theme.IsTablet ? 880 : 952);
        var body = parts.Body.Rect;
        body.AnchorMin = new Vector2(0.5f, 0);
        body.AnchorMax = new Vector2(0.5f, 1);
        body.Pivot = new Vector2(0.5f, 0.5f);
        body.AnchoredPosition = Vector2.Zero;
        body.SizeDelta = new Vector2(columnWidth, 0);

        // The stack's middle sits in the middle of the room; when the room is short, the stack hangs from its top.
        float middle = MathF.Min((bottom + top) / 2, top - metrics.StackHeight / 2);
        var stack = parts.Stack.Rect;
        stack.AnchorMin = new Vector2(0, 0.5f);
        stack.AnchorMax = new Vector2(1, 0.5f);
        stack.Pivot = new Vector2(0.5f, 0.5f);
        stack.AnchoredPosition = new Vector2(0, middle - canvasSize.Y / 2);
        stack.SizeDelta = new Vector2(0, metrics.StackHeight);

        PlaceRow(parts.Wordmark, 0, metrics.WordmarkHeight);
        PlaceRow(parts.Title.SceneObject, 0, metrics.TitleLine);
        parts.Title.FontSize = metrics.TitleSize;
        PlaceRow(parts.Tagline, metrics.TitleLine, metrics.TaglineLine);
        PlaceRow(parts.Card, metrics.WordmarkHeight + metrics.WordmarkGap, metrics.CardHeight);
        ArrangeCard(metrics);
    }

    private void ArrangeCard(SignInMetrics m)
    {
        float y = m.TopPad;
        PlaceRow(parts.EmailCaption, y, m.CaptionLine);
        y += m.CaptionLine + m.CaptionGap;
        PlaceRow(parts.EmailField, y, m.FieldHeight);
        y += m.FieldHeight + m.FieldGap;
        PlaceRow(parts.PasswordCaption, y, m.CaptionLine);
        y += m.CaptionLine + m.CaptionGap;
        PlaceRow(parts.PasswordField, y, m.FieldHeight);
        y += m.FieldHeight + m.FieldGap;
        PlaceRow(parts.RememberRow, y, m.RememberHeight);
        y += m.RememberHeight + m.RowGap;
        PlaceRow(parts.SignInButton, y, m.ButtonHeight);
        y += m.ButtonHeight + m.ForgotGap;
        PlaceRow(parts.ForgotButton, y, m.ForgotHeight);
    }

    /// <summary>Hangs a full-width row <paramref name="top"/> below its parent's top edge, keeping its side insets.</summary>
    private static void PlaceRow(SceneObject row, float top, float height)
    {
        var rect = row.Rect;
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
