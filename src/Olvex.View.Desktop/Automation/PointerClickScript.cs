/*
 * Plays a click over two calls of Apply: the first presses at the point, the second releases
 * there, and the step counter both picks the half to play and ends the script.
 */
using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>Press at a point in one frame, release there in the next.</summary>
public sealed class PointerClickScript : IInputScript
{
    private readonly Vector2 point;
    private int step;

    public PointerClickScript(Vector2 point) => this.point = point;

    public bool UsesPointer => true;
    public bool Finished => step >= 2;

    public string? Apply(Scene scene)
    {
        var input = scene.Input;
        input.PointerPosition = point;
        if (step == 0)
        {
            input.PointerPressed = true;
            input.PointerHeld = true;
            input.PointerReleased = false;
        }
        else
        {
            // The press flags set by the first call are taken back here, so this frame reports
            // only the release.
            input.PointerPressed = false;
            input.PointerHeld = false;
            input.PointerReleased = true;
        }
        step++;
        return null;
    }
}
