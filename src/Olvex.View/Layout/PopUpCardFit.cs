using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Sizes the pop-up's card to what it shows: the heading, the message wrapped to the card's width
/// (or the spinner), and the right-aligned buttons, each as wide as its caption needs.
/// </summary>
public sealed class PopUpCardFit : Component
{
    public const float Pad = 56;
    public const float ButtonHeight = 120;
    private const float TitleGap = 24;
    private const float ButtonGap = 48;
    private const float ButtonSpacing = 24;
    private const float MinButtonWidth = 200;
    private const float CaptionPad = 96;
    private const float SpinnerSize = 144;

    public SceneObject? card;
    public Label? title;
    public Label? message;
    public SceneObject? animation;
    /// <summary>The dismiss button, then the continue and cancel buttons: the first two share the
    /// right edge (one shows at a time) and each later one sits left of the one before.</summary>
    public Button[] buttons = Array.Empty<Button>();
    public float width = 920;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (card is null || title is null || message is null) return;
        float textWidth = width - 2 * Pad;
        float titleHeight = title.FontSize * 1.5f;
        // Until the pop-up has been laid out its height is unknown and the message is not limited.
        float canvasHeight = SceneObject.Rect.Size.Y;
        float available = canvasHeight > 0 ? canvasHeight - 2 * Pad - 2 * 64 : float.MaxValue;
        bool anyButton = buttons.Any(b => b.SceneObject.ActiveSelf);
        float buttonsHeight = anyButton ? ButtonGap + ButtonHeight : 0;

        float bodyHeight = 0;
        if (message.SceneObject.ActiveSelf && message.Text.Length > 0)
        {
            float most = MathF.Max(message.FontSize * 1.4f, available - titleHeight - TitleGap - buttonsHeight);
            bodyHeight = MathF.Min(message.PreferredHeightFor(textWidth), most);
        }
        else if (animation is { ActiveSelf: true }) bodyHeight = SpinnerSize;

        float height = Pad + titleHeight + (bodyHeight > 0 ? TitleGap + bodyHeight : 0) + buttonsHeight + Pad;
        float top = height / 2;
        Set(card, Vector2.Zero, new Vector2(width, height));
        Set(title.SceneObject, new Vector2(0, top - Pad - titleHeight / 2), new Vector2(textWidth, titleHeight));
        float bodyMiddle = top - Pad - titleHeight - TitleGap - bodyHeight / 2;
        Set(message.SceneObject, new Vector2(0, bodyMiddle), new Vector2(textWidth, MathF.Max(bodyHeight, 1)));
        if (animation is not null) Set(animation, new Vector2(0, bodyMiddle), new Vector2(SpinnerSize, SpinnerSize));

        // Hidden buttons keep their places too, so a button shown between frames is already where it shows.
        float right = width / 2 - Pad, buttonMiddle = -height / 2 + Pad + ButtonHeight / 2;
        for (int i = 0; i < buttons.Length; i++)
        {
            float buttonWidth = ButtonWidth(buttons[i]);
            Set(buttons[i].SceneObject, new Vector2(right - buttonWidth / 2, buttonMiddle), new Vector2(buttonWidth, ButtonHeight));
            if (i > 0) right -= buttonWidth + ButtonSpacing;
        }
    }

    private static float ButtonWidth(Button button)
    {
        var caption = button.SceneObject.Children.Count > 0 ? button.SceneObject.Children[0].GetComponent<Label>() : null;
        return MathF.Max(MinButtonWidth, (caption?.PreferredWidth ?? 0) + CaptionPad);
    }

    /// <summary>Moves a centre-anchored rectangle only when it changes, so a still pop-up costs no layout.</summary>
    private static void Set(SceneObject obj, Vector2 position, Vector2 size)
    {
        var rect = obj.Rect;
        if (Vector2.DistanceSquared(rect.AnchoredPosition, position) > 0.01f) rect.AnchoredPosition = position;
        if (Vector2.DistanceSquared(rect.SizeDelta, size) > 0.01f) rect.SizeDelta = size;
    }
}
