using System.Numerics;

namespace Olvex.Runtime;

/// <summary>
/// Everything the user did in one frame. Hosts (the window, the automation channel, tests) fill
/// it before the frame; components read it during the frame. Pointer positions are window pixels,
/// y down.
/// </summary>
public sealed class InputSnapshot
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> up = new();
    private readonly HashSet<Key> used = new();

    public Vector2 PointerPosition { get; set; }
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; set; }
    /// <summary>The primary pointer is down this frame (false in the frame of its release).</summary>
    public bool PointerHeld { get; set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }
    /// <summary>Wheel movement this frame, in notches; positive scrolls up.</summary>
    public float Wheel { get; set; }
    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText { get; set; } = "";

    public IReadOnlySet<Key> KeysDown => down;
    public IReadOnlySet<Key> KeysHeld => held;
    public IReadOnlySet<Key> KeysUp => up;

    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>The platform's back key went down this frame (Escape on the desktop) and no control used the press.</summary>
    public bool BackPressed => down.Contains(Key.Escape) && !used.Contains(Key.Escape);

    public bool ControlHeld => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
    public bool ShiftHeld => held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);

    public void PressKey(Key key)
    {
        down.Add(key);
        held.Add(key);
    }

    public void HoldKey(Key key) => held.Add(key);

    /// <summary>
    /// A control that acted on this frame's press of <paramref name="key"/> marks it used, so that
    /// the back key does not act on the same press (Escape that closed a drop-down does not also go
    /// back). The press still shows in <see cref="KeysDown"/>.
    /// </summary>
    public void Consume(Key key) => used.Add(key);

    public void ReleaseKey(Key key)
    {
        held.Remove(key);
        up.Add(key);
    }

    /// <summary>Clears the one-frame events, keeping what is held, ready for the next frame.</summary>
    public void NextFrame()
    {
        down.Clear();
        up.Clear();
        used.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        TypedText = "";
    }

    /// <summary>Clears everything, held keys and pointer included.</summary>
    public void Reset()
    {
        NextFrame();
        held.Clear();
        PointerHeld = false;
    }
}
