using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Builds the viewer interface under its canvas root: round translucent buttons over the
/// panorama, back at the top left, gyro and VR at the bottom right. On the desktop also the
/// view's name beside the back button, a heading tape at the top centre, zoom and fullscreen
/// buttons in the bottom-right row and previous/next at the bottom left. All fade together.
/// </summary>
public static class ViewerScreenLayout
{
    private const float ButtonSize = 128;
    private const float Margin = 48;

    private const float TitleHeight = 88;
    /// <summary>Darker than the overlay colour alone, so white icons read over a bright panorama.</summary>
    private const float DiscAlpha = 0.55f;
    private const float HeadingWidth = 360;
    private const float HeadingHeight = 64;

    public static void Build(Scene scene, SceneObject canvasRoot, Theme theme) => Build(scene, canvasRoot, theme, theme.Icons);

    public static ViewerControls Build(Scene scene, SceneObject canvasRoot, Theme theme, Icons icons, bool desktop = false)
    {
        var disc = new RoundLook(TranslucentDisc.Create(icons.Round, DiscAlpha), icons.Rim);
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

        var row = new List<SceneObject> { vr.Root, gyro.Root };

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
        if (desktop) AddDesktopTools(scene, canvasRoot, theme, icons, disc, row, controls.viewerElements);
        canvasRoot.AddComponent(new CornerButtonRow { buttons = row.ToArray(), margin = Margin, gap = theme.Space4 });
        canvasRoot.AddComponent(controls);

        back.Button.OnClick.AddListener(controls.ExitView);
        gyro.Button.OnClick.AddListener(controls.ToggleGyro);
        gyro.Button.OnClick.AddListener(() => style.UpdateStyle());
        vr.Button.OnClick.AddListener(controls.ToggleXr);
        return controls;
    }

    private static void AddDesktopTools(Scene scene, SceneObject root, Theme theme, Icons icons, RoundLook disc,
        List<SceneObject> row, List<Image> faded)
    {
        var tools = new ViewerTools { viewer = root };
        var fullScreen = RoundButton(scene, root, "FullScreenButton", new Vector2(1, 0), Vector2.Zero, disc, icons.FullScreen);
        var zoomIn = RoundButton(scene, root, "ZoomInButton", new Vector2(1, 0), Vector2.Zero, disc, icons.ZoomIn);
        var zoomOut = RoundButton(scene, root, "ZoomOutButton", new Vector2(1, 0), Vector2.Zero, disc, icons.ZoomOut);
        row.AddRange(new[] { fullScreen.Root, zoomIn.Root, zoomOut.Root });
        var previous = RoundButton(scene, root, "PreviousViewButton", new Vector2(0, 0), new Vector2(Margin, Margin), disc, icons.Back);
        var next = RoundButton(scene, root, "NextViewButton", new Vector2(0, 0), new Vector2(Margin + ButtonSize + theme.Space4, Margin), disc, icons.ChevronRight);
        (tools.fullScreenButton, tools.zoomInButton, tools.zoomOutButton) = (fullScreen.Button, zoomIn.Button, zoomOut.Button);
        (tools.previousButton, tools.nextButton) = (previous.Button, next.Button);
        faded.AddRange(new[] { fullScreen.Background, zoomIn.Background, zoomOut.Background, previous.Background, next.Background });

        // The view's name on a dark pill, so it reads over a bright panorama.
        var pill = LayoutKit.Placed(scene, "ViewTitle", root, new Vector2(0, 1),
            new Vector2(Margin + ButtonSize + theme.Space3, -(Margin + ButtonSize / 2)), new Vector2(ButtonSize * 4, TitleHeight), new Vector2(0, 0.5f));
        var shade = TranslucentShade(DiscAlpha);
        var pillImage = LayoutKit.AddImage(pill, Color.Black, theme.PillRadius, shade);
        pillImage.RaycastTarget = false;
        var title = LayoutKit.ChildLabel(scene, "Label", pill, "", theme.BodySize, Color.White, bold: true, inset: ViewerTools.TitlePadding);
        (tools.title, tools.titlePill) = (title, pillImage);
        faded.Add(pillImage);
        root.AddComponent(tools);

        tools.heading = AddHeading(scene, root, theme, shade, faded);
    }

    /// <summary>A plain square whose pixels carry the translucency, as the round buttons' disc does, so fading to 1 keeps the look.</summary>
    private static Sprite TranslucentShade(float alpha)
    {
        byte a = (byte)MathF.Round(alpha * 255);
        var texture = new Texture2D(2, 2, [255, 255, 255, a, 255, 255, 255, a, 255, 255, 255, a, 255, 255, 255, a]) { Name = "shade-translucent" };
        return Sprite.Whole(texture.Name, texture);
    }

    private static SceneObject AddHeading(Scene scene, SceneObject root, Theme theme, Sprite shade, List<Image> faded)
    {
        var tape = LayoutKit.Placed(scene, "Heading", root, new Vector2(0.5f, 1), new Vector2(0, -Margin),
            new Vector2(HeadingWidth, HeadingHeight), new Vector2(0.5f, 1));
        var background = LayoutKit.AddImage(tape, Color.Black, theme.PillRadius, shade);
        background.RaycastTarget = false;
        tape.AddComponent<RectMask>();
        var heading = tape.AddComponent<HeadingIndicator>();
        int tickCount = (int)(HeadingIndicator.Span / HeadingIndicator.TickStep) + 1;
        for (int i = 0; i < tickCount; i++)
        {
            var tick = LayoutKit.Placed(scene, "Tick", tape, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(3, 14), new Vector2(0.5f, 0));
            var image = LayoutKit.AddImage(tick, Color.White.WithAlpha(0.7f));
            image.RaycastTarget = false;
            heading.ticks.Add(image);
        }
        int figureCount = (int)(HeadingIndicator.Span / HeadingIndicator.FigureStep) + 1;
        for (int i = 0; i < figureCount; i++)
        {
            var figure = LayoutKit.Placed(scene, "Figure", tape, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(96, 34), new Vector2(0.5f, 1));
            heading.figures.Add(LayoutKit.AddLabel(figure, "", theme.CaptionSize, Color.White, align: Olvex.Runtime.UI.Drawing.TextAlign.Center));
        }
        // Where the user looks: an accent mark in the middle.
        var centre = LayoutKit.Placed(scene, "Centre", tape, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(6, 26), new Vector2(0.5f, 0));
        LayoutKit.AddImage(centre, theme.Accent).RaycastTarget = false;
        faded.Add(background);
        return tape;
    }

    private static RoundButtonParts RoundButton(Scene scene, SceneObject root, string name, Vector2 corner, Vector2 offset, RoundLook look, Sprite icon)
    {
        var obj = LayoutKit.Placed(scene, name, root, corner, offset, new Vector2(ButtonSize, ButtonSize), corner);
        // The disc's own pixels carry the translucency, so fading the colour's alpha to 1 keeps the look.
        var background = LayoutKit.AddImage(obj, Color.Black, 0, look.Disc);
        // A light rim and the dark disc: legible over bright and dark pictures alike.
        LayoutKit.AddImage(LayoutKit.Stretched(scene, "Rim", obj), Color.White, 0, look.Rim).RaycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = background;
        var glyph = LayoutKit.Stretched(scene, "Icon", obj, 28, 28, 28, 28);
        var glyphImage = LayoutKit.AddImage(glyph, Color.White, 0, icon);
        glyphImage.RaycastTarget = false;
        glyphImage.PreserveAspect = true;
        return new RoundButtonParts(obj, background, button, glyphImage);
    }

    private sealed record RoundLook(Sprite Disc, Sprite Rim);

    private sealed record RoundButtonParts(SceneObject Root, Image Background, Button Button, Image Icon);
}
