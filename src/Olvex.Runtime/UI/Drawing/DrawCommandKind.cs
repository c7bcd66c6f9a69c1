namespace Olvex.Runtime.UI.Drawing;

public enum DrawCommandKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rectangle,
    /// <summary>A rectangle's outline (focus rings).</summary>
    Outline,
    /// <summary>A sprite stretched over the rectangle, tinted.</summary>
    Sprite,
    /// <summary>Text laid out in the rectangle.</summary>
    Text,
    /// <summary>Clips later commands to the rectangle (intersected with the current clip).</summary>
    PushClip,
    PopClip,
    /// <summary>A filled circle centred in the rectangle (particles, pips).</summary>
    Circle,
}
