/*
 * Gathers the pointer, wheel and key input seen in each frame's Update, so a test can compare what
 * an automation command sent with what components received. Entries are added in frame order and
 * not cleared here.
 */
using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Tests;

/// <summary>Records what the frames' input snapshot held, as any component would see it.</summary>
internal sealed class AutomationInputRecorder : Component
{
    public List<Key> KeysDown { get; } = new();
    public List<Vector2> HeldPositions { get; } = new();
    public int Presses { get; private set; }
    public int Releases { get; private set; }
    public List<(Vector2 At, float Notches)> Wheels { get; } = new();
    public List<Vector2> PressPositions { get; } = new();

    protected override void Update()
    {
        var input = Scene.Input;
        KeysDown.AddRange(input.KeysDown);
        if (input.PointerPressed)
        {
            Presses++;
            PressPositions.Add(input.PointerPosition);
        }
        // Frames without wheel movement are left out, so each entry is one frame that turned it.
        if (input.Wheel != 0) Wheels.Add((input.PointerPosition, input.Wheel));
        if (input.PointerReleased) Releases++;
        if (input.PointerHeld) HeldPositions.Add(input.PointerPosition);
    }
}
