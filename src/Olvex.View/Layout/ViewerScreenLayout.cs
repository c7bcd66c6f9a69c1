using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Builds the viewer interface under its canvas root: round translucent buttons over the
/// panorama, back at the top left, gyro and VR at the bottom right. The three fade together.
/// </summary>
public static class ViewerScreenLayout
{
    private const float ButtonSize = 128;
    private const float Margin = 48;

    public static void Build(Scene scene, SceneObject canvasRoot, Theme theme) => Build(scene, canvasRoot, theme, theme.Icons);

    public static ViewerControls Build(Scene scene, SceneObject canvasRoot, Theme theme, Icons icons)
    {
        var disc = TranslucentDisc.Create(icons.Round, theme.OverlayButton.A);
        var controls = new ViewerControls();

        var back = RoundButton(scene, canvasRoot, "BackButton", new Vector2(0, 1), new Vector2(Margin, -Margin), disc, icons.Back);
        var vr = RoundButton(scene, canvasRoot, "VrButton", new Vector2(1, 0), new Vector2(-Margin, Margin), disc, icons.Vr);
        var gyro = RoundButton(scene, canvasRoot, "GyroButton", new Vector2(1, 0), new Vector2(-(Margin + ButtonSize + theme.Space4), Margin), disc, icons.Gyro);

        // Inactive: black like the other buttons; active: the accent, with the pip beside it.
        var style = new ButtonStyleUpdate
        {
            useGraphics = true,
            buttonImage = gyro.Icon,
            pipLocation = Common.ButtonPip.Top,
            pipOffset = 20,
            activeBackgroundColour = theme.Accent,
            activeContentColour = Color.White,
            inactiveBackgroundColour = Color.Black,
            inactiveContentColour = Color.White,
        };
        gyro.Root.AddComponent(style);

        canvasRoot.AddComponent(new CornerButtonRow { buttons = new[] { vr.Root, gyro.Root }, margin = Margin, gap = theme.Space4 });

        // The download's bar, over the middle of the picture, and the card that says why a panorama is missing.
        var progress = LayoutKit.Placed(scene, "PanoramaProgress", canvasRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 16));
        LayoutKit.AddImage(progress, new Color(0, 0, 0, 0.55f), 8).RaycastTarget = false;
        var fill = LayoutKit.Stretched(scene, "Fill", progress);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        LayoutKit.AddImage(fill, theme.Accent, 8).RaycastTarget = false;
        progress.SetActive(false);

        var card = LayoutKit.Placed(scene, "PanoramaMessage", canvasRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 200));
        LayoutKit.AddImage(card, new Color(0, 0, 0, 0.70f), theme.Space2).RaycastTarget = false;
        var message = LayoutKit.ChildLabel(scene, "Text", card, "", 34, Color.White, inset: theme.Space4);
        message.Overflow = Olvex.Runtime.UI.Drawing.TextOverflow.Wrap;
        message.RaycastTarget = false;
        card.SetActive(false);

        controls.backElement = back.Background;
        controls.panoramaProgress = progress;
        controls.panoramaProgressFill = fill;
        controls.panoramaMessage = message;
        controls.gyroButton = gyro.Button;
        controls.vrButton = vr.Button;
        controls.viewerElements = new List<Image> { back.Background, gyro.Background, vr.Background };
        canvasRoot.AddComponent(controls);

        back.Button.OnClick.AddListener(controls.ExitView);
        gyro.Button.OnClick.AddListener(controls.ToggleGyro);
        gyro.Button.OnClick.AddListener(() => style.UpdateStyle());
        vr.Button.OnClick.AddListener(controls.ToggleXr);
        return controls;
    }

    private static RoundButtonParts RoundButton(Scene scene, SceneObject root, string name, Vector2 corner, Vector2 offset, Sprite disc, Sprite icon)
    {
        var obj = LayoutKit.Placed(scene, name, root, corner, offset, new Vector2(ButtonSize, ButtonSize), corner);
        // The disc's own pixels carry the translucency, so fading the colour's alpha to 1 keeps the look.
        var background = LayoutKit.AddImage(obj, Color.Black, 0, disc);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        var glyph = LayoutKit.Stretched(scene, "Icon", obj, 28, 28, 28, 28);
        var glyphImage = LayoutKit.AddImage(glyph, Color.White, 0, icon);
        glyphImage.RaycastTarget = false;
        glyphImage.PreserveAspect = true;
        return new RoundButtonParts(obj, background, button, glyphImage);
    }

    private sealed record RoundButtonParts(SceneObject Root, Image Background, Button Button, Image Icon);
}
