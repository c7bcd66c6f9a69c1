using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// The scene's UI: resolves layout of every shown canvas, routes this frame's input to controls
/// (hover, press, click, drag-scroll, wheel, focus and keys) and builds the draw list.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene scene;
    private readonly LayoutResolver layout;
    private readonly PointerRouter pointer;
    private readonly KeyboardNavigator navigator;
    private readonly UiDrawer drawer = new();
    private readonly ITextMeasurer fallbackMeasurer = new ApproximateTextMeasurer();

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        layout = new LayoutResolver(scene);
        pointer = new PointerRouter(this);
        navigator = new KeyboardNavigator(this);
    }

    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 800;
    public bool IsDirty { get; private set; } = true;

    /// <summary>The focused text field, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The control keyboard focus sits on (Tab, arrows; a focused field too), if any.</summary>
    public Selectable? KeyboardFocus { get; private set; }

    /// <summary>The ring drawn round the control with keyboard focus.</summary>
    public Rendering.Color FocusRingColor { get; set; } = Rendering.Color.FromHex("#3D8BFF");

    /// <summary>This frame's pointer is over a raycast target.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>A control or scroll view owns the current press or drag.</summary>
    public bool PointerCaptured { get; internal set; }

    /// <summary>A shown modal blocks input to what is beneath it.</summary>
    public bool ModalActive => layout.ModalIndex >= 0;

    /// <summary>The open pop-up (a drop-down's option list), if any.</summary>
    internal IPopUp? OpenPopUp { get; private set; }

    /// <summary>Shown canvases in draw order, from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => layout.Canvases;

    internal Scene Scene => scene;

    internal ITextMeasurer Measurer => scene.Services.TryGet<ITextMeasurer>() ?? fallbackMeasurer;

    internal LayoutResolver Layout => layout;

    internal RectangleF WindowRect => new(0, 0, WindowWidth, WindowHeight);

    public void MarkDirty() => IsDirty = true;

    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        MarkDirty();
    }

    /// <summary>Resolves every canvas's rectangles for the current window size.</summary>
    public void ResolveLayout()
    {
        // Clear first: resolving can mark dirty again only through real changes made meanwhile.
        IsDirty = false;
        layout.Resolve(WindowWidth, WindowHeight);
    }

    /// <summary>Clears <paramref name="list"/> and fills it with every shown canvas, back to front,
    /// then an open pop-up on top.</summary>
    public void BuildDrawList(DrawList list)
    {
        if (IsDirty) ResolveLayout();
        list.Clear();
        var context = new UiDrawContext(list, Measurer);
        drawer.Draw(context, layout.Canvases, WindowRect);
        // A field draws its own ring with its caret.
        if (KeyboardFocus is { } focused and not InputField && focused.IsActiveAndEnabled)
        {
            context.Clip = WindowRect;
            float scale = focused.Rect.CanvasScale;
            float radius = (focused.TargetGraphic as Image)?.CornerRadius * scale ?? 0;
            var ring = focused.Rect.ScreenRect;
            float width = Math.Max(2f, 3f * scale);
            // A gap of the width between control and ring, so the ring shows round an accent control too.
            float outset = width * 2;
            ring.Inflate(outset, outset);
            list.Outline(ring, FocusRingColor, width, radius + outset);
        }
        if (OpenPopUp is { } open && open.Opener.IsActiveAndEnabled)
        {
            context.Clip = WindowRect;
            open.Draw(context, pointer.Position);
        }
    }

    /// <summary>The topmost raycast target under a window point; a shown modal blocks everything beneath it.</summary>
    public SceneObject? HitTest(Vector2 windowPoint)
    {
        if (IsDirty) ResolveLayout();
        if (OpenPopUp is { } open && open.Opener.IsActiveAndEnabled && open.Contains(windowPoint)) return open.Opener.SceneObject;
        var hits = layout.Hits;
        int lowest = Math.Max(0, layout.ModalIndex);
        for (int i = hits.Count - 1; i >= lowest; i--)
        {
            var entry = hits[i];
            if (entry.Area.Contains(windowPoint.X, windowPoint.Y) && entry.Target.ActiveInHierarchy) return entry.Target;
        }
        return null;
    }

    /// <summary>Moves keyboard focus; the field that loses it raises its end-edit event.</summary>
    public void Focus(InputField? field)
    {
        if (field == FocusedField) return;
        if (field is not null && (!field.IsActiveAndEnabled || !field.Interactable)) return;
        var previous = FocusedField;
        FocusedField = field;
        if (field is not null) KeyboardFocus = field;
        else if (KeyboardFocus == previous) KeyboardFocus = null;
        previous?.LoseFocus();
        field?.GainFocus();
    }

    /// <summary>
    /// Puts keyboard focus on <paramref name="control"/> (a text field starts editing) and scrolls
    /// it into view; null takes focus away.
    /// </summary>
    public void FocusControl(Selectable? control)
    {
        if (control is InputField field)
        {
            Focus(field);
        }
        else
        {
            if (control is not null && !navigator.CanFocus(control)) return;
            Focus(null);
            KeyboardFocus = control;
        }
        if (control is not null) Reveal(control);
        MarkDirty();
    }

    /// <summary>Moves keyboard focus to the next (or previous) control in reading order, wrapping around.</summary>
    public void FocusNext(Selectable? from, bool backwards = false) => navigator.Step(from, backwards);

    internal void SetOpenPopUp(IPopUp? popUp)
    {
        if (OpenPopUp == popUp) return;
        var previous = OpenPopUp;
        OpenPopUp = popUp;
        previous?.Closed();
    }

    /// <summary>A press anywhere but on the focused field or an open pop-up ends the field's editing.</summary>
    internal void PressLandedOn(IPointerHandler? target)
    {
        // The mouse takes over from the keyboard: the ring goes.
        if (KeyboardFocus is not null and not InputField && target != KeyboardFocus)
        {
            KeyboardFocus = null;
            MarkDirty();
        }
        if (FocusedField is not { } focused || target == focused) return;
        if (OpenPopUp is { } popUp && target == popUp.Pointer) return;
        Focus(null);
    }

    /// <summary>At the end of a frame: resolves layout again if the frame changed it.</summary>
    internal void AfterFrame()
    {
        if (IsDirty) ResolveLayout();
    }

    /// <summary>Before the per-frame steps: layout, then pointer and keyboard routing.</summary>
    internal void ProcessInput()
    {
        if (IsDirty) ResolveLayout();
        var input = scene.Input;
        pointer.Process(input, scene.Time.UnscaledDeltaTime);
        if (KeyboardFocus is { } focused and not InputField && !navigator.CanFocus(focused))
        {
            KeyboardFocus = null;
            MarkDirty();
        }
        // One of an open list, a text field and the navigator takes this frame's keys.
        if (OpenPopUp is { } open)
        {
            if (!open.Opener.IsActiveAndEnabled)
            {
                SetOpenPopUp(null);
            }
            else
            {
                open.HandleKeys(input);
                return;
            }
        }
        if (FocusedField is { } field)
        {
            if (!field.IsActiveAndEnabled || !field.Interactable)
            {
                Focus(null);
            }
            else
            {
                field.HandleKeys(input, scene.Services.TryGet<IClipboard>());
                return;
            }
        }
        navigator.HandleKeys(input);
    }

    /// <summary>Scrolls every scroll view that holds <paramref name="control"/> so that it shows.</summary>
    private void Reveal(Selectable control)
    {
        if (IsDirty) ResolveLayout();
        for (var p = control.SceneObject.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll) scroll.Reveal(control.Rect.ScreenRect);
    }
}
