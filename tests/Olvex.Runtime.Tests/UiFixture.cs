/*
 * Builds the small UI scene that the UI tests share and drives it without a real window. A test
 * creates the fixture, adds objects under Root with the helpers, then calls Start, which loads the
 * canvas and runs the first frame. After that it sets input or calls the host, steps frames, and
 * reads the objects or the draw list. Disposing the fixture disposes the host.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Headless;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.Tests;

/// <summary>A scene with one canvas of 1000x1000 reference units in a window of the given size.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int windowWidth = 1000, int windowHeight = 1000, CapturingLogger? log = null)
    {
        Clipboard = new InMemoryClipboard();
        // The clipboard is registered in memory, so tests can read and set it through Clipboard.
        Scene = new Scene(new ServiceRegistry().Set<IClipboard>(Clipboard), log);
        Root = Scene.NewObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        // With the default window of 1000 by 1000, one reference unit is one window pixel, so
        // tests can use the same numbers for boxes and pointer positions.
        Canvas.ReferenceResolution = new Vector2(1000, 1000);
        Canvas.MatchWidthOrHeight = 0;
        Host = new HeadlessHost(Scene, windowWidth, windowHeight);
    }

    public Scene Scene { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public HeadlessHost Host { get; }
    public InMemoryClipboard Clipboard { get; }

    /// <summary>Loads the canvas and runs one frame.</summary>
    public UiFixture Start()
    {
        Scene.Load(new[] { Root });
        Host.Step();
        return this;
    }

    /// <summary>An object placed by its top-left corner in reference units from the parent's top-left (y down).</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent ?? Root);
        // Anchor and pivot both sit at the top-left corner. The layout's y axis points up, so y is
        // negated: a box at (50, 100) gets the anchored position (50, -100).
        obj.Rect.Anchor = new Vector2(0, 1);
        obj.Rect.Pivot = new Vector2(0, 1);
        obj.Rect.AnchoredPosition = new Vector2(x, -y);
        obj.Rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    public Button Button(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = Box(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public InputField Field(string name, float x, float y, float w = 400, float h = 60, SceneObject? parent = null)
    {
        var obj = Box(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        // The text and the hint are separate children stretched over the field, and the field
        // knows them only through the two references set at the end.
        var text = Scene.CreateObject("Text", obj);
        text.Rect.Stretch();
        var label = text.AddComponent<Label>();
        label.FontSize = 20;
        var hint = Scene.CreateObject("Placeholder", obj);
        hint.Rect.Stretch();
        var placeholder = hint.AddComponent<Label>();
        placeholder.Text = "Type here";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        return field;
    }

    public DrawList Draw()
    {
        // Each call fills a new list, so counts from one call do not include commands of an
        // earlier one.
        var list = new DrawList();
        Scene.Ui.BuildDrawList(list);
        return list;
    }

    public void Key(Key key, params Key[] held)
    {
        // The held keys go down before the key and up after it, so the key is pressed while they
        // are held. The last step runs a frame with them released.
        foreach (var h in held) Scene.Input.PressKey(h);
        Host.PressKey(key);
        foreach (var h in held) Scene.Input.ReleaseKey(h);
        Host.Step();
    }

    public void TypeText(string text)
    {
        // The whole text arrives in a single frame.
        Scene.Input.TypedText = text;
        Host.Step();
    }

    public static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    public void Dispose() => Host.Dispose();
}
