namespace Olvex.Runtime.UI;

/// <summary>
/// A component on a canvas's object that adjusts the canvas for the window at the start of each
/// layout pass, before the canvas's scale and its children are resolved.
/// </summary>
public interface ICanvasFit
{
    void FitWindow(Canvas canvas, float windowWidth, float windowHeight);
}
