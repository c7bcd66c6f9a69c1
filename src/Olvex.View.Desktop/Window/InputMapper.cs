using System.Numerics;
using System.Text;
using Olvex.Runtime;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Copies this frame's Raylib mouse and keyboard state into the scene's input snapshot. A click
/// that raylib lost between two frames (seen by <see cref="RawClickCounter"/>) reaches the scene
/// as a press and a release in one frame, and so does a key tapped between two frames.
/// </summary>
public sealed class InputMapper
{
    private readonly HashSet<Key> heldByWindow = new();
    private readonly HashSet<KeyboardKey> tapped = new();
    private readonly PointerGate gate = new();
    private readonly StringBuilder typed = new();
    private readonly RawClickCounter? rawClicks;
    private bool heldLastFrame;

    public InputMapper(RawClickCounter? rawClicks = null) => this.rawClicks = rawClicks;

    /// <param name="input">The scene's snapshot, already cleared of last frame's events.</param>
    /// <param name="mapPointer">False while something else (automation) drives the pointer.</param>
    /// <param name="claimPress">Asked on a new press; true takes it away from the scene.</param>
    public void Map(InputSnapshot input, bool mapPointer, Func<Vector2, bool> claimPress)
    {
        // Drained every frame, so that clicks made while a script drives the pointer are not replayed later.
        int clicks = rawClicks?.TakeClicks() ?? 0;
        if (mapPointer) MapPointer(input, claimPress, clicks);
        MapKeys(input);
        MapText(input);
    }

    /// <summary>Passes pointer buttons written by a script through the same overlay gate as the mouse's.</summary>
    public void GateScripted(InputSnapshot input, Func<Vector2, bool> claimPress)
    {
        if (gate.PassToScene(input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition, claimPress)) return;
        input.PointerPressed = false;
        input.PointerHeld = false;
        input.PointerReleased = false;
    }

    private void MapPointer(InputSnapshot input, Func<Vector2, bool> claimPress, int rawClickCount)
    {
        var position = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool lost = RawClickCounter.IsLostClick(pressed, held, released, heldLastFrame, rawClickCount);
        heldLastFrame = held;
        if (lost && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            pressed = true;
            released = true;
        }
        input.PointerPosition = position;
        if (gate.PassToScene(pressed, held, released, position, claimPress))
        {
            input.PointerPressed = pressed;
            input.PointerHeld = held;
            input.PointerReleased = released;
        }
        else
        {
            input.PointerPressed = false;
            input.PointerHeld = false;
            input.PointerReleased = false;
        }
        input.Wheel = Raylib.GetMouseWheelMove();
    }

    private void MapKeys(InputSnapshot input)
    {
        // raylib sees a key only as up or down at each frame, so a key pressed and let go between
        // two frames (a quick tap, or a slow frame) shows only in its queue of this frame's presses.
        tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (KeyMap.Repeats(key) && Raylib.IsKeyPressedRepeat(raylibKey)))
            {
                input.PressKey(key);
                heldByWindow.Add(key);
            }
            else if (tapped.Contains(raylibKey) && !Raylib.IsKeyDown(raylibKey) && !heldByWindow.Contains(key))
            {
                input.PressKey(key);
                input.ReleaseKey(key);
            }
            else if (Raylib.IsKeyReleased(raylibKey) && heldByWindow.Remove(key))
            {
                input.ReleaseKey(key);
            }
        }
        // A key let go while the window was not looking (focus lost) must not stay held.
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (heldByWindow.Contains(key) && !AnyDown(key))
            {
                heldByWindow.Remove(key);
                input.ReleaseKey(key);
            }
        }
    }

    private static bool AnyDown(Key key)
    {
        foreach (var (k, raylibKey) in KeyMap.All)
            if (k == key && Raylib.IsKeyDown(raylibKey)) return true;
        return false;
    }

    private void MapText(InputSnapshot input)
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF) continue;
            typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) input.TypedText += typed.ToString();
    }
}
