using System.Numerics;

namespace Olvex.View.Layout;

/// <summary>
/// Sets up a screen's parts for the size of its canvas in reference units (which rectangles,
/// paddings and heights it uses); called during the layout pass, before the canvas's children are
/// resolved, whenever that size changes.
/// </summary>
public interface ICanvasArrangement
{
    void Arrange(Vector2 canvasSize);
}
