/*
 * Drags the pointer over a run of Apply calls: the first presses and starts the clock, later ones
 * place the pointer by elapsed time, and the call after arrival releases it.
 */
using System.Diagnostics;
using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>Press at one point, move to another over the given (real) time, release there.</summary>
public sealed class PointerDragScript : IInputScript
{
    private readonly Vector2 from;
    private readonly Vector2 to;
    private readonly double seconds;
    private readonly Stopwatch clock = new();
    private bool arrived;
    private bool released;

    public PointerDragScript(Vector2 from, Vector2 to, double seconds)
    {
        this.from = from;
        this.to = to;
        this.seconds = Math.Max(0, seconds);
    }

    public bool UsesPointer => true;
    public bool Finished => released;

    public string? Apply(Scene scene)
    {
        var input = scene.Input;
        // The stopwatch doubles as the "already pressed" flag; it is started once and not stopped
        // here.
        if (!clock.IsRunning)
        {
            clock.Start();
            input.PointerPosition = from;
            input.PointerPressed = true;
            input.PointerHeld = true;
            return null;
        }
        input.PointerPressed = false;
        if (arrived)
        {
            input.PointerPosition = to;
            input.PointerHeld = false;
            input.PointerReleased = true;
            released = true;
            return null;
        }
        // With 2 seconds asked and 0.5 elapsed, t is 0.25; a zero duration gives 1 directly,
        // without dividing by zero.
        double t = seconds <= 0 ? 1 : Math.Min(1, clock.Elapsed.TotalSeconds / seconds);
        input.PointerPosition = Vector2.Lerp(from, to, (float)t);
        input.PointerHeld = true;
        // The release waits for the next call, so one frame holds the pointer at the end point.
        arrived = t >= 1;
        return null;
    }
}
