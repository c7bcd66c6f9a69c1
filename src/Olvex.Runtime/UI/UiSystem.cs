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
    private readonly UiDrawer drawer = new();
    private readonly ITextMeasurer fallbackMeasurer = new ApproximateTextMeasurer();

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        layout = new LayoutResolver(scene);
        pointer = new PointerRouter(this);
    }

    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 800;
    public bool IsDirty { get; private set; } = true;

    /// <summary>The focused text field, if any.</summary>
    public InputField? FocusedField { get; private set; }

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
        previous?.LoseFocus();
        field?.GainFocus();
    }

    /// <summary>Focuses the next (or previous) shown, interactable field in scene order.</summary>
    public void FocusNext(InputField from, bool backwards = false)
    {
        var fields = new List<InputField>();
        foreach (var obj in scene.AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var f in obj.GetComponents<InputField>())
                if (f.IsActiveAndEnabled && f.Interactable) fields.Add(f);
        }
        int at = fields.IndexOf(from);
        if (fields.Count == 0 || (at >= 0 && fields.Count == 1)) return;
        int next = at < 0 ? 0 : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        Focus(fields[next]);
    }

    /// <summary>Opens <paramref name="popUp"/> (null: none) in place of the open one, which is told it closed.</summary>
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
        if (OpenPopUp is { } open)
        {
            if (!open.Opener.IsActiveAndEnabled) SetOpenPopUp(null);
            else open.HandleKeys(input);
        }
        if (FocusedField is { } field)
        {
            if (!field.IsActiveAndEnabled || !field.Interactable) Focus(null);
            else field.HandleKeys(input, scene.Services.TryGet<IClipboard>());
        }
    }
}
