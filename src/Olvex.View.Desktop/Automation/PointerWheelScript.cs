using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>The pointer over a point and the wheel turned by some notches in one frame.</summary>
public sealed class PointerWheelScript : IInputScript
{
    private readonly Vector2 point;
    private readonly float notches;
    private bool applied;

    public PointerWheelScript(Vector2 point, float notches)
    {
        this.point = point;
        this.notches = notches;
    }

    public bool UsesPointer => true;
    public bool Finished => applied;

    public string? Apply(Scene scene)
    {
        scene.Input.PointerPosition = point;
        scene.Input.Wheel = notches;
        applied = true;
        return null;
    }
}
