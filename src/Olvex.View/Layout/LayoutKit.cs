using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.View.Layout;

/// <summary>Small builders for UI elements in the app's look. Rectangles use y upwards.</summary>
public static class LayoutKit
{
    /// <summary>An empty element stretched over its parent, inset by the margins.</summary>
    public static SceneObject Stretched(Scene scene, string name, SceneObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.Stretch(left, bottom, right, top);
        return obj;
    }

    /// <summary>An element of a fixed size whose pivot sits at <paramref name="anchor"/> plus <paramref name="offset"/>.</summary>
    public static SceneObject Placed(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.Anchor = anchor;
        obj.Rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        obj.Rect.AnchoredPosition = offset;
        obj.Rect.SizeDelta = size;
        return obj;
    }

    /// <summary>A full-width row hanging <paramref name="top"/> units below the parent's top edge, inset by <paramref name="inset"/> at the sides.</summary>
    public static SceneObject Row(Scene scene, string name, SceneObject parent, float top, float height, float inset = 0)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.AnchorMin = new Vector2(0, 1);
        obj.Rect.AnchorMax = new Vector2(1, 1);
        obj.Rect.Pivot = new Vector2(0.5f, 1);
        obj.Rect.AnchoredPosition = new Vector2(0, -top);
        obj.Rect.SizeDelta = new Vector2(-2 * inset, height);
        return obj;
    }

    public static Image AddImage(SceneObject obj, Color color, float cornerRadius = 0, Sprite? sprite = null)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Sprite = sprite;
        return image;
    }

    public static Label AddLabel(SceneObject obj, string text, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Left, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Align = align;
        label.Overflow = overflow;
        return label;
    }

    /// <summary>A label filling its own new child element.</summary>
    public static Label ChildLabel(Scene scene, string name, SceneObject parent, string text, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Center, float inset = 0)
    {
        var obj = Stretched(scene, name, parent, inset, 0, inset, 0);
        return AddLabel(obj, text, size, color, bold, align);
    }

    /// <summary>A button with a background and its caption label as first child.</summary>
    public static Button TextButton(Scene scene, SceneObject obj, Theme theme, string caption, Color background, Color text, float radius)
    {
        var image = AddImage(obj, background, radius);
        ChildLabel(scene, "Label", obj, caption, theme.BodySize, text, bold: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = new Color(0.82f, 0.82f, 0.86f);
        return button;
    }

    /// <summary>A round translucent button showing an icon.</summary>
    public static Button IconButton(Scene scene, SceneObject obj, Theme theme, Sprite icon, Color background, Color iconColor)
    {
        var image = AddImage(obj, background, theme.PillRadius);
        var glyph = Stretched(scene, "Icon", obj, 22, 22, 22, 22);
        var glyphImage = AddImage(glyph, iconColor, 0, icon);
        glyphImage.RaycastTarget = false;
        glyphImage.PreserveAspect = true;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A text box on a raised surface with its text and placeholder labels.</summary>
    public static InputField TextBox(Scene scene, SceneObject obj, Theme theme, string placeholder, InputContentType contentType, int characterLimit)
    {
        var background = AddImage(obj, theme.RaisedSurface, theme.CardRadius);
        background.Outline = theme.Divider;
        background.OutlineWidth = 2;
        var text = ChildLabel(scene, "Text", obj, "", theme.BodySize, theme.Text, align: TextAlign.Left, inset: 32);
        var hint = ChildLabel(scene, "Placeholder", obj, placeholder, theme.BodySize, theme.DisabledText, align: TextAlign.Left, inset: 32);
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        return field;
    }
}
