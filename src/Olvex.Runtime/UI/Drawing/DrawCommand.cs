using System.Drawing;
using Olvex.Runtime.Rendering;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI.Drawing;

/// <summary>One thing to draw, in window pixels (y down). Fields that a kind does not use stay default.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    RectangleF Rect,
    Color Color,
    float CornerRadius = 0,
    Sprite? Sprite = null,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    TextAlign Align = TextAlign.Left,
    TextOverflow Overflow = TextOverflow.Ellipsis,
    float LineWidth = 0);
