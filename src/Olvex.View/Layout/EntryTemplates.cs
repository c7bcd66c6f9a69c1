/*
 * Registers a factory for each kind of list entry under a template name; a factory builds a fresh
 * tree of scene objects, styles it from the theme and returns its root. The client, project and
 * view roots also get a component holding references to the labels, images and buttons inside
 * them, and their texts start empty for that component's users to fill. The view card is the
 * involved one: its thumbnail area and its text bands are both cut from the same CardMetrics, so a
 * changed size has to be changed there and not in one band. Tags and pips are bare visuals without
 * such a component.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Models;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>Registers the list entry templates: ClientEntry, ProjectEntry, ViewEntry, tag and pip.</summary>
public static class EntryTemplates
{
    public static void Register(Scene scene, Theme theme) => Register(scene, theme, theme.Icons);

    public static void Register(Scene scene, Theme theme, Icons icons)
    {
        // Computed once here and captured by the view factory, so cards share one set of sizes and
        // one placeholder sprite instead of making their own. The factories read the theme itself
        // each time they run.
        var metrics = new CardMetrics(theme);
        var placeholder = ThumbnailPlaceholder.Create(icons.ImageIssue, theme.SecondaryText);
        scene.Templates.Register(ProjectSelection.ClientEntryTemplate, s => BuildClientEntry(s, theme));
        scene.Templates.Register(ProjectSelection.ProjectEntryTemplate, s => BuildProjectEntry(s, theme, icons));
        scene.Templates.Register(ProjectSelection.ViewEntryTemplate, s => BuildViewEntry(s, theme, icons, metrics, placeholder));
        scene.Templates.Register(ViewEntry.TagTemplate, s => BuildTag(s, theme));
        scene.Templates.Register("pip", s => BuildPip(s, theme, icons));
    }

    private static SceneObject BuildClientEntry(Scene scene, Theme theme)
    {
        var root = scene.NewObject("ClientEntry");
        var column = root.AddComponent<VerticalLayoutGroup>();
        column.Spacing = theme.Space2;
        column.Padding = new Padding(0, 0, 0, theme.Space3);
        // The heading's own first child; its projects follow it.
        var header = scene.CreateObject("Header", root);
        // The height is the sum of the two rows below plus one Space1: the name takes the first
        // HeadingSize * 1.4, the date starts where it ends. Change a row's height and this sum
        // must follow, or the projects under the header overlap it or drift away.
        header.AddComponent<LayoutElement>().PreferredHeight = theme.HeadingSize * 1.4f + theme.CaptionSize * 1.4f + theme.Space1;
        var name = LayoutKit.Row(scene, "Name", header, 0, theme.HeadingSize * 1.4f, theme.Space1);
        var title = LayoutKit.AddLabel(name, "", theme.HeadingSize, theme.Text, bold: true);
        var date = LayoutKit.Row(scene, "Date", header, theme.HeadingSize * 1.4f, theme.CaptionSize * 1.4f, theme.Space1);
        var lastChanged = LayoutKit.AddLabel(date, "", theme.CaptionSize, theme.SecondaryText);
        root.AddComponent(new ClientEntry { title = title, lastChangedDate = lastChanged });
        return root;
    }

    private static SceneObject BuildProjectEntry(Scene scene, Theme theme, Icons icons)
    {
        var root = scene.NewObject("ProjectEntry");
        root.AddComponent<LayoutElement>().PreferredHeight = theme.IsTablet ? 104 : theme.TouchTarget;
        var background = LayoutKit.AddImage(root, theme.RaisedSurface, theme.CardRadius);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        // The right inset clears the chevron: that icon is 48 wide and ends Space4 from the edge,
        // so stopping at Space4 + 64 leaves 16 units between text and icon.
        var titleObject = LayoutKit.Stretched(scene, "Title", root, theme.Space4, 0, theme.Space4 + 64, 0);
        var title = LayoutKit.AddLabel(titleObject, "", theme.BodySize, theme.Text);
        var chevron = LayoutKit.Placed(scene, "Chevron", root, new Vector2(1, 0.5f), new Vector2(-theme.Space4, 0), new Vector2(48, 48), new Vector2(1, 0.5f));
        var chevronImage = LayoutKit.AddImage(chevron, theme.SecondaryText, 0, icons.ChevronRight);
        // Keeps the icon from being a pointer target, so a press on it goes to the background that
        // the button uses.
        chevronImage.RaycastTarget = false;
        chevronImage.PreserveAspect = true;
        root.AddComponent(new ProjectEntry { title = title, button = button });
        return root;
    }

    private static SceneObject BuildViewEntry(Scene scene, Theme theme, Icons icons, CardMetrics metrics, Sprite placeholder)
    {
        var root = scene.NewObject("ViewEntry");
        var card = LayoutKit.AddImage(root, theme.Surface, theme.CardRadius);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = card;

        // The thumbnail fills the card above the text block: 2:1 at the grid's cell width.
        var backdrop = LayoutKit.Stretched(scene, "ThumbnailBackdrop", root, 0, metrics.TextBlockHeight, 0, 0);
        LayoutKit.AddImage(backdrop, theme.RaisedSurface, theme.CardRadius).RaycastTarget = false;
        var thumbnailObject = LayoutKit.Stretched(scene, "Thumbnail", root, 0, metrics.TextBlockHeight, 0, 0);
        // White leaves the picture's own colours untinted. With the aspect preserved, a picture
        // that isn't 2:1 leaves strips uncovered, where the backdrop made before it shows.
        var thumbnail = LayoutKit.AddImage(thumbnailObject, Color.White, theme.CardRadius, placeholder);
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;

        var loading = LayoutKit.Stretched(scene, "Loading", root, 0, metrics.TextBlockHeight, 0, 0);
        var spinner = LayoutKit.Placed(scene, "Spinner", loading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        // Needs at least one spinner frame; the animation added below gets the full set and this
        // same image to change.
        var spinnerImage = LayoutKit.AddImage(spinner, theme.SecondaryText, 0, icons.SpinnerFrames[0]);
        spinnerImage.RaycastTarget = false;
        spinner.AddComponent(new LoadingAnimation { sprites = icons.SpinnerFrames, image = spinnerImage });
        // The overlay starts hidden, and ViewEntry receives it below as its loading object.
        loading.SetActive(false);

        // Running height of the next band's top edge above the card's bottom. Each step subtracts
        // the band just placed and the gap after it, in the order CardMetrics adds them up, so the
        // tag row ends exactly one Padding (20 on a tablet) above the bottom.
        float top = metrics.TextBlockHeight - metrics.Padding;
        var titleObject = BottomBand(scene, "Title", root, top, metrics.TitleLine, metrics.Padding);
        var title = LayoutKit.AddLabel(titleObject, "", theme.BodySize, theme.Text, bold: true);
        top -= metrics.TitleLine + theme.Space1 / 2;
        var dateObject = BottomBand(scene, "Date", root, top, metrics.DateLine, metrics.Padding);
        var date = LayoutKit.AddLabel(dateObject, "", theme.CaptionSize, theme.SecondaryText);
        top -= metrics.DateLine + theme.Space2;
        var tagArea = BottomBand(scene, "Tags", root, top, metrics.ChipHeight, metrics.Padding);
        // The chip padding is the label's Space3 inset in BuildTag, counted for both sides;
        // CardMetrics subtracts the same amount for its text width, so the three must change
        // together.
        tagArea.AddComponent(new TagRowLayout
        {
            maxTextWidth = metrics.ChipMaxTextWidth,
            overflowChipWidth = metrics.OverflowChipWidth,
            chipPadding = 2 * theme.Space3,
            spacing = theme.Space1,
        });
        // Clips chips that reach past the row's edges.
        tagArea.AddComponent<RectMask>();

        root.AddComponent(new ViewEntry
        {
            thumbnail = thumbnail,
            thumbnailBackdrop = backdrop,
            title = title,
            lastChangedDate = date,
            button = button,
            tagArea = tagArea,
            loading = loading,
        });
        return root;
    }

    /// <summary>A pill with its text inside the padding; the tag row's layout gives the pill its width.</summary>
    private static SceneObject BuildTag(Scene scene, Theme theme)
    {
        var root = scene.NewObject(ViewEntry.TagTemplate);
        var pill = LayoutKit.AddImage(root, theme.RaisedSurface, theme.PillRadius);
        pill.RaycastTarget = false;
        var labelObject = LayoutKit.Stretched(scene, "Label", root, theme.Space3, 0, theme.Space3, 0);
        LayoutKit.AddLabel(labelObject, "", theme.CaptionSize * 0.9f, theme.SecondaryText, align: TextAlign.Center);
        return root;
    }

    private static SceneObject BuildPip(Scene scene, Theme theme, Icons icons)
    {
        var root = scene.NewObject("pip");
        root.Rect.SizeDelta = new Vector2(22, 22);
        var dot = LayoutKit.AddImage(root, theme.Accent, 0, icons.Pip);
        dot.RaycastTarget = false;
        return root;
    }

    /// <summary>A band whose top edge sits <paramref name="top"/> above the parent's bottom edge.</summary>
    private static SceneObject BottomBand(Scene scene, string name, SceneObject parent, float top, float height, float inset)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.AnchorMin = new Vector2(0, 0);
        obj.Rect.AnchorMax = new Vector2(1, 0);
        obj.Rect.Pivot = new Vector2(0.5f, 1);
        obj.Rect.AnchoredPosition = new Vector2(0, top);
        // The width is relative to the stretched anchors: an inset of 20 in a card 600 wide gives
        // 560. The pivot is on the top edge, so a top of 100 and a height of 40 cover 100 down to
        // 60 above the bottom.
        obj.Rect.SizeDelta = new Vector2(-2 * inset, height);
        return obj;
    }
}
