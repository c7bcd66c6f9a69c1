using System.Drawing;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Lays out the pop-up: a card in the middle sized to what it shows (the heading, the message
/// wrapped to the card's width or the spinner, and the right-aligned buttons, each as wide as its
/// caption needs), with the texts and buttons, which sit on the pop-up itself, placed over it.
/// </summary>
public sealed class PopUpCardLayout : LayoutGroup
{
    public const float Pad = 56;
    public const float ButtonHeight = 120;
    private const float TitleGap = 24;
    private const float ButtonGap = 48;
    private const float ButtonSpacing = 24;
    private const float MinButtonWidth = 200;
    private const float CaptionPad = 96;
    private const float SpinnerSize = 144;
    private const float ScreenMargin = 64;

    public SceneObject? card;
    public Label? title;
    public Label? message;
    public SceneObject? animation;
    /// <summary>The dismiss button, then the continue and cancel buttons: the first two share the
    /// right edge (one shows at a time) and each later one sits left of the one before.</summary>
    public Button[] buttons = Array.Empty<Button>();
    public float width = 920;

    protected override SizeF Measure(LayoutContext context, float width) =>
        new(this.width, CardHeight(float.MaxValue, out _, out _));

    protected override void Arrange(LayoutContext context, RectangleF rect)
    {
        if (card is null || title is null || message is null) return;
        float available = rect.Height > 0 ? rect.Height - 2 * Pad - 2 * ScreenMargin : float.MaxValue;
        float height = CardHeight(available, out float titleHeight, out float bodyHeight);
        float centreX = rect.X + rect.Width / 2, centreY = rect.Y + rect.Height / 2;
        float textWidth = width - 2 * Pad;
        float top = centreY + height / 2;

        PlaceCentred(context, card, centreX, centreY, width, height);
        PlaceCentred(context, title.SceneObject, centreX, top - Pad - titleHeight / 2, textWidth, titleHeight);
        float bodyMiddle = top - Pad - titleHeight - TitleGap - bodyHeight / 2;
        PlaceCentred(context, message.SceneObject, centreX, bodyMiddle, textWidth, MathF.Max(bodyHeight, 1));
        if (animation is not null) PlaceCentred(context, animation, centreX, bodyMiddle, SpinnerSize, SpinnerSize);

        float right = centreX + width / 2 - Pad, buttonMiddle = centreY - height / 2 + Pad + ButtonHeight / 2;
        for (int i = 0; i < buttons.Length; i++)
        {
            float buttonWidth = ButtonWidth(buttons[i]);
            PlaceCentred(context, buttons[i].SceneObject, right - buttonWidth / 2, buttonMiddle, buttonWidth, ButtonHeight);
            if (i > 0) right -= buttonWidth + ButtonSpacing;
        }
    }

    /// <summary>The card's height when <paramref name="available"/> units of height are free for it.</summary>
    private float CardHeight(float available, out float titleHeight, out float bodyHeight)
    {
        titleHeight = (title?.FontSize ?? 0) * 1.5f;
        bodyHeight = 0;
        bool anyButton = buttons.Any(b => b.SceneObject.ActiveSelf);
        float buttonsHeight = anyButton ? ButtonGap + ButtonHeight : 0;
        if (message is not null && message.SceneObject.ActiveSelf && message.Text.Length > 0)
        {
            float most = MathF.Max(message.FontSize * 1.4f, available - titleHeight - TitleGap - buttonsHeight);
            bodyHeight = MathF.Min(message.PreferredHeightFor(width - 2 * Pad), most);
        }
        else if (animation is { ActiveSelf: true })
        {
            bodyHeight = SpinnerSize;
        }
        return Pad + titleHeight + (bodyHeight > 0 ? TitleGap + bodyHeight : 0) + buttonsHeight + Pad;
    }

    private static float ButtonWidth(Button button)
    {
        var caption = button.SceneObject.Children.Count > 0 ? button.SceneObject.Children[0].GetComponent<Label>() : null;
        return MathF.Max(MinButtonWidth, (caption?.PreferredWidth ?? 0) + CaptionPad);
    }

    private static void PlaceCentred(LayoutContext context, SceneObject obj, float x, float y, float w, float h) =>
        context.Place(obj, new RectangleF(x - w / 2, y - h / 2, w, h));
}
