using System.Numerics;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Lets a host overlay (the VR gear and close buttons) take a press before the scene sees it.
/// A taken press is hidden from the scene until the button is released.
/// </summary>
public sealed class PointerGate
{
    private bool swallowing;

    /// <summary>
    /// Decides for this frame's mouse state. <paramref name="claim"/> is asked on a new press and
    /// returns true when the overlay used it. Returns whether the scene may see the pointer buttons.
    /// </summary>
    public bool PassToScene(bool pressed, bool held, bool released, Vector2 position, Func<Vector2, bool> claim)
    {
        if (pressed && claim(position))
        {
            swallowing = true;
            return false;
        }
        if (!swallowing) return true;
        if (released || !held) swallowing = false;
        return false;
    }
}
