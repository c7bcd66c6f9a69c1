namespace Olvex.Runtime.UI;

/// <summary>Scrolls its content inside a clipping viewport with the wheel or by dragging, with inertia.</summary>
public sealed class ScrollRect : Component
{
    public SceneObject? Content { get; set; }
    public SceneObject? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>0 = bottom, 1 = top.</summary>
    public float NormalizedPosition { get; set; } = 1f;
}
