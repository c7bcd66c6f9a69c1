/*
 * Checks when FirstTouch reports the user's first input. Notice is called once a tick with the
 * current input and whether the pointer is over the window, and compares the position with that of
 * earlier ticks. It answers true a single time, after which Touched stays set.
 */
using System.Numerics;
using Olvex.Runtime;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

public sealed class WindowFirstTouchTests
{
    /// <summary>
    /// Each case changes one thing from the resting input; the last moves the pointer a single
    /// pixel, from 100 to 101.
    /// </summary>
    public static TheoryData<string, Action<InputSnapshot>> Touches => new()
    {
        { "a key", i => i.PressKey(Key.A) },
        { "a key still held", i => i.HoldKey(Key.LeftShift) },
        { "typed text", i => i.TypedText = "é" },
        { "a pointer press", i => i.PointerPressed = true },
        { "a pointer release", i => i.PointerReleased = true },
        { "the wheel", i => i.Wheel = -1 },
        { "the pointer moving over the window", i => i.PointerPosition = new Vector2(101, 80) },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Any_input_after_untouched_ticks_is_the_first_touch(string what, Action<InputSnapshot> act)
    {
        var touch = new FirstTouch();
        var input = new InputSnapshot { PointerPosition = new Vector2(100, 80) };
        // The first tick has no earlier position to compare with, so it must not count as a move.
        for (int tick = 0; tick < 3; tick++) Assert.False(touch.Notice(input, pointerOverWindow: true), what);

        // The input is not reset afterwards, so the tick after the touch sees the same key or
        // press and must still answer false.
        act(input);
        Assert.True(touch.Notice(input, pointerOverWindow: true), what);
        // Told once: the ticks after it are no new first touch.
        Assert.False(touch.Notice(input, pointerOverWindow: true), what);
        Assert.True(touch.Touched);
    }

    [Fact]
    public void A_pointer_coming_over_the_window_touches_nothing_until_it_moves_there()
    {
        var touch = new FirstTouch();
        var input = new InputSnapshot { PointerPosition = new Vector2(0, 0) };
        Assert.False(touch.Notice(input, pointerOverWindow: false));
        // The window opened under the pointer (or it came in from outside): its position jumps.
        input.PointerPosition = new Vector2(960, 540);
        // The jump from (0, 0) is no move, because the pointer was outside on the tick before.
        Assert.False(touch.Notice(input, pointerOverWindow: true));
        Assert.False(touch.Notice(input, pointerOverWindow: true));
        // Moved outside the window: no touch either, and coming back is a new first position.
        input.PointerPosition = new Vector2(-5, 540);
        Assert.False(touch.Notice(input, pointerOverWindow: false));
        input.PointerPosition = new Vector2(3, 540);
        Assert.False(touch.Notice(input, pointerOverWindow: true));
        // Both this tick and the last are over the window, so one pixel, from 3 to 4, is enough.
        input.PointerPosition = new Vector2(4, 540);
        Assert.True(touch.Notice(input, pointerOverWindow: true));
    }
}
