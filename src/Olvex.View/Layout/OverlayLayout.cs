/*
 * Builds one canvas holding the status toast, the loading overlay and the pop-up, and returns an
 * object giving access to each. Build makes the canvas first, then calls one builder per widget,
 * which creates the elements with LayoutKit, adds the components and links them by setting their
 * fields. The loading overlay and the pop-up are left switched off until other code shows them,
 * while the toast's object stays active. Later sizing is left to the arrangement and layout
 * components attached here.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>The shared widgets drawn above every interface: status toast, loading overlay, pop-up.</summary>
public sealed class OverlayLayout
{
    /// <summary>
    /// Private, so an instance comes only from Build, with its widgets already linked.
    /// </summary>
    private OverlayLayout(SceneObject root, StatusMessage statusMessage, SceneObject loading, PopUp popUp)
    {
        Root = root;
        StatusMessage = statusMessage;
        Loading = loading;
        PopUp = popUp;
    }

    public SceneObject Root { get; }
    public StatusMessage StatusMessage { get; }
    public SceneObject Loading { get; }
    public PopUp PopUp { get; }

    public static OverlayLayout Build(Scene scene, Theme theme)
    {
        var root = scene.NewObject("Overlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = theme.ReferenceResolution;
        // Has to stay above the sort order of the other canvases for these widgets to cover them.
        canvas.SortOrder = 100;
        var fit = CanvasShapeFit.AddTo(canvas, theme);
        var status = BuildStatusLine(scene, root, theme);
        // The toast is created with zero size, so without this registration nothing here would
        // give it its width or place.
        fit.arrangements.Add(new StatusToastArrangement(status.SceneObject, theme));
        var loading = BuildLoading(scene, root, theme);
        var popUp = BuildPopUp(scene, root, theme);
        return new OverlayLayout(root, status, loading, popUp);
    }

    private static StatusMessage BuildStatusLine(Scene scene, SceneObject root, Theme theme)
    {
        // StatusToastArrangement sizes and places it.
        var line = LayoutKit.Placed(scene, "StatusLine", root, new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        // The surface colour with a divider edge, so it stands apart from the raised rows under it.
        var background = LayoutKit.AddImage(line, theme.Surface, theme.CardRadius * 2);
        background.Outline = theme.Divider;
        background.OutlineWidth = 2;
        // Keeps the toast from catching presses meant for the controls under it.
        background.RaycastTarget = false;
        // The same insets go to the text's margins and to StatusToastFit. Both must use equal
        // values, or the toast would be fitted to a different text area than the one shown.
        const float SideInset = 32, EndInset = 8;
        var text = LayoutKit.Stretched(scene, "Message", line, SideInset, EndInset, SideInset, EndInset);
        var label = LayoutKit.AddLabel(text, "", theme.BodySize, theme.Text, align: TextAlign.Center, overflow: TextOverflow.Wrap);
        // The fields are filled before the component is attached, so it already has its label when
        // it joins the object.
        line.AddComponent(new StatusToastFit { message = label, sideInset = SideInset, endInset = EndInset });
        var status = line.AddComponent<StatusMessage>();
        // StatusMessage and StatusToastFit share this one label: text set through the first is
        // what the second fits the toast to.
        status.message = label;
        return status;
    }

    private static SceneObject BuildLoading(Scene scene, SceneObject root, Theme theme)
    {
        var loading = LayoutKit.Stretched(scene, "Loading", root);
        LayoutKit.AddImage(loading, theme.LoadingBackdrop);
        var spinner = LayoutKit.Placed(scene, "Spinner", loading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        AddSpinner(spinner, theme);
        // Switched off only after the spinner is in place. Showing the overlay later takes just
        // SetActive on the object returned, which carries the backdrop and spinner with it.
        loading.SetActive(false);
        return loading;
    }

    private static PopUp BuildPopUp(Scene scene, SceneObject root, Theme theme)
    {
        var popUpObject = LayoutKit.Stretched(scene, "PopUp", root);
        LayoutKit.AddImage(popUpObject, theme.PopUpBackdrop);
        popUpObject.AddComponent<Modal>();

        // PopUpCardLayout sizes the card to its content and places the texts and buttons, which sit
        // on the pop-up itself, laid over the card.
        float width = theme.IsTablet ? 1040 : 920;
        // Created before the texts and buttons, which are its siblings and have to lie over it.
        // The width, 1040 on a tablet and 920 otherwise, is also given to PopUpCardLayout below,
        // so both start from the same figure.
        var card = LayoutKit.Placed(scene, "Card", popUpObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 0));
        LayoutKit.AddImage(card, theme.Surface, theme.CardRadius);
        var title = LayoutKit.Placed(scene, "Title", popUpObject, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var titleLabel = LayoutKit.AddLabel(title, "", theme.HeadingSize, theme.Text, bold: true);
        var message = LayoutKit.Placed(scene, "Message", popUpObject, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var messageLabel = LayoutKit.AddLabel(message, "", theme.BodySize, theme.SecondaryText, align: TextAlign.TopLeft, overflow: TextOverflow.Wrap);
        var animation = LayoutKit.Placed(scene, "Animation", popUpObject, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The image goes to PopUp as popUpAnimation, while PopUpCardLayout gets the object holding
        // it, so both act on the same spinner.
        var animationImage = AddSpinner(animation, theme);

        // Dismiss and continue are filled with the accent colour; cancel is the plain one.
        var dismiss = ActionButton(scene, popUpObject, theme, "DismissButton", "OK", true);
        var cont = ActionButton(scene, popUpObject, theme, "ContinueButton", "Continue", true);
        var cancel = ActionButton(scene, popUpObject, theme, "CancelButton", "Cancel", false);
        popUpObject.AddComponent(new PopUpCardLayout
        {
            card = card,
            title = titleLabel,
            message = messageLabel,
            animation = animation,
            buttons = new[] { dismiss, cont, cancel },
            width = width,
        });

        // PopUp shares its labels and buttons with PopUpCardLayout, so texts set through it are
        // the ones the card is measured from.
        var popUp = popUpObject.AddComponent<PopUp>();
        popUp.title = titleLabel;
        popUp.message = messageLabel;
        popUp.popUpAnimation = animationImage;
        popUp.dismissButton = dismiss;
        popUp.cancelButton = cancel;
        popUp.continueButton = cont;
        // Only the dismiss button gets its listener here; the continue and cancel buttons are just
        // handed to PopUp.
        dismiss.OnClick.AddListener(popUp.Dismiss);
        // Comes last, so the pop-up is fully linked before it is hidden and can be shown by
        // activating its object.
        popUpObject.SetActive(false);
        return popUp;
    }

    private static Button ActionButton(Scene scene, SceneObject parent, Theme theme, string name, string caption, bool accent)
    {
        var obj = LayoutKit.Placed(scene, name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, PopUpCardLayout.ButtonHeight));
        // An accented button has an accent background with the normal text colour. A plain one has
        // a clear background and an accent caption, so it still reads as a button.
        return LayoutKit.TextButton(scene, obj, theme, caption, accent ? theme.Accent : Color.Clear, accent ? theme.Text : theme.Accent, theme.CardRadius);
    }

    private static Image AddSpinner(SceneObject obj, Theme theme)
    {
        // Starts on frame 0, so a picture is there before LoadingAnimation changes it. The frames
        // are white, so the text colour tints them.
        var image = LayoutKit.AddImage(obj, theme.Text, 0, theme.Icons.SpinnerFrames[0]);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var animation = obj.AddComponent<LoadingAnimation>();
        // The loading overlay and the pop-up use the same frame array from the theme's icons, so
        // those icons must not be disposed while either spinner can show.
        animation.sprites = theme.Icons.SpinnerFrames;
        return image;
    }
}
