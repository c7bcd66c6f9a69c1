/*
 * Pairs the app's keys with Raylib keys in one table, built once, which InputMapper walks to turn
 * Raylib's key state into presses and releases. A Raylib key without an entry here sends no key
 * press to the scene through that path. Repeats separately picks the keys whose auto-repeat
 * InputMapper passes on as further presses.
 */
using Olvex.Runtime;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>The app's keys and the Raylib keys they come from.</summary>
public static class KeyMap
{
    /// <summary>
    /// One app key may have several entries, as Enter does, so code asking whether a key is down
    /// must check them all, not just the first match.
    /// </summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> All { get; } = Build();

    /// <summary>Keys whose auto-repeat counts as another press (text editing).</summary>
    public static bool Repeats(Key key) =>
        key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Home or Key.End;

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        };
        // Adding i needs F1 to F12 to be consecutive in both enums; i = 11 must land on F12.
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        // The digits start at zero on both sides, so i = 9 pairs Digit0 + 9 with Raylib's Nine.
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        // Enter on the keypad is Enter too.
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }
}
