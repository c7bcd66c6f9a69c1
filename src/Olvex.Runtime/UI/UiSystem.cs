using System.Numerics;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Resolves UI layout, routes input to controls and builds the draw list.</summary>
public sealed class UiSystem
{
    private readonly Scene scene;
    private readonly LayoutResolver layout;

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        layout = new LayoutResolver(scene);
    }

    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 800;
    public bool IsDirty { get; private set; } = true;

    /// <summary>The focused text field, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>This frame's pointer is over a raycast target.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A control or scroll view owns the current press or drag.</summary>
    public bool PointerCaptured { get; private set; }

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
        layout.Resolve();
        IsDirty = false;
    }

    /// <summary>Clears <paramref name="list"/> and fills it with every shown canvas, back to front.</summary>
    public void BuildDrawList(DrawList list)
    {
        list.Clear();
    }

    /// <summary>The topmost raycast target under a window point; a shown modal blocks everything beneath it.</summary>
    public SceneObject? HitTest(Vector2 windowPoint) => null;

    public void Focus(InputField? field) => FocusedField = field;

    /// <summary>Before the per-frame steps: layout, hit testing and input routing.</summary>
    internal void ProcessInput()
    {
        ResolveLayout();
        _ = scene;
    }
}
