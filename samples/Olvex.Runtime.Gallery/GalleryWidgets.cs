/*
 * Creates the pieces GalleryScene is put together from, in layers: Box places an object, Panel
 * gives it a filled background and Text adds a label as a child. Button, Field and Heading combine
 * these and return the component a caller needs, if any. GeneratedDisc stands apart and computes a
 * sprite's pixels without touching the scene.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.Gallery;

/// <summary>Small builders for the gallery's widgets, placed from the top-left of their parent.</summary>
internal static class GalleryWidgets
{
    /// <summary>
    /// Anchors and pivot sit at (0, 1), the parent's top-left corner with y pointing up. Callers
    /// count y downwards, so it is negated: y = 96 becomes an anchored position of -96.
    /// </summary>
    public static SceneObject Box(Scene scene, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.AnchorMin = new Vector2(0, 1);
        obj.Rect.AnchorMax = new Vector2(0, 1);
        obj.Rect.Pivot = new Vector2(0, 1);
        obj.Rect.AnchoredPosition = new Vector2(x, -y);
        obj.Rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    public static Image Panel(SceneObject obj, Color color, float radius = 16)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// Puts the label on its own child object, stretched over the parent, so the parent's size
    /// bounds the text. Callers that want margins call Stretch again on the returned label's Rect.
    /// </summary>
    public static Label Text(Scene scene, string name, SceneObject parent, string text, float size, Color color,
        bool bold = false, TextAlign align = TextAlign.Left, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Rect.Stretch();
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Align = align;
        label.Overflow = overflow;
        return label;
    }

    public static Button Button(Scene scene, string name, SceneObject parent, float x, float y, float w, float h,
        string caption, Color fill, Color textColor)
    {
        var obj = Box(scene, name, parent, x, y, w, h);
        Panel(obj, fill);
        var button = obj.AddComponent<Button>();
        Text(scene, "Label", obj, caption, 30, textColor, bold: true, align: TextAlign.Center);
        return button;
    }

    /// <summary>
    /// Builds the typed text and the hint as two labels with equal insets, so that typing starts
    /// exactly where the placeholder stood, then hands both to the InputField.
    /// </summary>
    public static InputField Field(Scene scene, string name, SceneObject parent, float x, float y, float w, float h,
        string placeholder, InputContentType type)
    {
        var obj = Box(scene, name, parent, x, y, w, h);
        Panel(obj, GalleryPalette.Raised);
        var field = obj.AddComponent<InputField>();
        var text = Text(scene, "Text", obj, "", 30, GalleryPalette.Text);
        text.Rect.Stretch(left: 24, right: 24);
        var hint = Text(scene, "Placeholder", obj, placeholder, 30, GalleryPalette.Disabled);
        hint.Rect.Stretch(left: 24, right: 24);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        return field;
    }

    /// <summary>A heading over a section of the gallery.</summary>
    public static void Heading(Scene scene, SceneObject parent, float x, float y, float w, string text)
    {
        var box = Box(scene, "Heading " + text, parent, x, y, w, 40);
        Text(scene, "Text", box, text, 26, GalleryPalette.SecondaryText, bold: true);
    }

    /// <summary>A round, shaded disc with a light rim, generated in memory.</summary>
    public static Sprite GeneratedDisc(int size)
    {
        // Four bytes for each pixel in the order red, green, blue, alpha, row by row.
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Adding 0.5 samples the pixel's centre, and the division scales the disc to
                // radius 1. At size 96, x = 0 gives (0.5 - 48) / 48, about -0.99.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                // Brightness falls as x and y grow: it is 1 where dx + dy is -1.2 or less, 0.58 at
                // the centre, and never below 0.2.
                float light = Math.Clamp(1f - (dx + dy + 1.2f) * 0.35f, 0.2f, 1f);
                // The factors and offsets keep the bytes in range: at full light they are 101, 169
                // and 255.
                pixels[i] = (byte)(61 * light + 40);
                pixels[i + 1] = (byte)(139 * light + 30);
                pixels[i + 2] = (byte)(255 * light);
                // The distance to the rim in pixels, cut to 0..1, so the alpha fades over the
                // outermost pixel and is zero outside the disc.
                float edge = Math.Clamp((1f - d) * r, 0f, 1f);
                pixels[i + 3] = (byte)(255 * edge);
                // The rim covers the outer 14 percent of the radius, about 6.7 pixels at size 96.
                // Only the colour is replaced; the alpha stays, so the edge remains smooth.
                if (d > 0.86f && d <= 1f)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 242;
                }
            }
        }
        var texture = new Texture2D(size, size, pixels) { Name = "gallery-disc" };
        return Sprite.Whole("gallery-disc", texture);
    }
}
