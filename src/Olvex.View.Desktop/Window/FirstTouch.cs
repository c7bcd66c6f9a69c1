using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Tells, from each tick's input, when someone first uses the app: a key, typed text, a pointer
/// button, the wheel, or the pointer moving over the window. The pointer's first position over
/// the window is no move (a window that opens under a resting pointer has not been touched);
/// a move from there is.
/// </summary>
public sealed class FirstTouch
{
    private Vector2? pointer;

    /// <summary>Whether someone has used the app.</summary>
    public bool Touched { get; private set; }

    /// <summary>True on the one tick in which the app is first used.</summary>
    /// <param name="input">This tick's input, the window's and any script's.</param>
    /// <param name="pointerOverWindow">Whether the pointer is over the window (a scripted pointer always is).</param>
    public bool Notice(InputSnapshot input, bool pointerOverWindow)
    {
        if (Touched) return false;
        bool moved = false;
        if (pointerOverWindow)
        {
            moved = pointer is { } last && last != input.PointerPosition;
            pointer = input.PointerPosition;
        }
        else
        {
            pointer = null;
        }
        Touched = moved || input.KeysDown.Count > 0 || input.KeysHeld.Count > 0 || input.KeysUp.Count > 0 || input.TypedText.Length > 0
            || input.PointerPressed || input.PointerHeld || input.PointerReleased || input.Wheel != 0;
        return Touched;
    }
}
