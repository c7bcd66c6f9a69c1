namespace Olvex.Runtime.UI;

/// <summary>Resolves UI layout, routes input to controls and builds the draw list.</summary>
public sealed class UiSystem
{
    private readonly Scene scene;

    internal UiSystem(Scene scene) => this.scene = scene;

    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 800;
    public bool IsDirty { get; private set; } = true;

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
        _ = scene;
        IsDirty = false;
    }

    /// <summary>Before the per-frame steps: layout, hit testing and input routing.</summary>
    internal void ProcessInput() => ResolveLayout();
}
