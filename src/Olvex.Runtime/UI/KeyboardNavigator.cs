using System.Drawing;
using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// Moves keyboard focus between the shown, interactable controls: Tab and Shift+Tab in scene
/// order (the reading order the screens are built in), the arrow keys to the nearest control in
/// that direction; Space and Enter act on the focused control as a click would. While a modal is
/// shown only the controls inside it take focus. The focused control is scrolled into view.
/// </summary>
internal sealed class KeyboardNavigator
{
    /// <summary>How much a sideways step counts against a candidate, against a step the arrow's way.</summary>
    public const float SidewaysWeight = 2f;

    private readonly UiSystem ui;

    public KeyboardNavigator(UiSystem ui) => this.ui = ui;

    /// <summary>Acts on this frame's navigation keys; a text field or an open list had its turn already.</summary>
    public void HandleKeys(InputSnapshot input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            Step(ui.KeyboardFocus, input.ShiftHeld);
            input.Consume(Key.Tab);
            return;
        }
        if (ui.KeyboardFocus is not { } focused) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            focused.Activate();
            input.Consume(Key.Space);
            input.Consume(Key.Enter);
            return;
        }
        var direction = input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, -1)
            : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : Vector2.Zero;
        if (direction == Vector2.Zero) return;
        if (Nearest(focused, direction) is { } next) ui.FocusControl(next);
    }

    /// <summary>Focuses the control after (or before) <paramref name="from"/> in scene order, wrapping around.</summary>
    public void Step(Selectable? from, bool backwards)
    {
        var controls = Focusable();
        if (controls.Count == 0) return;
        int at = from is null ? -1 : controls.IndexOf(from);
        int next = at < 0
            ? (backwards ? controls.Count - 1 : 0)
            : (at + (backwards ? controls.Count - 1 : 1)) % controls.Count;
        ui.FocusControl(controls[next]);
    }

    /// <summary>Whether keyboard focus may sit on <paramref name="control"/> now.</summary>
    public bool CanFocus(Selectable control) => CanFocus(control, TopModal());

    private static bool CanFocus(Selectable control, SceneObject? topModal) =>
        control.IsActiveAndEnabled && control.Interactable && control.TakesKeyboardFocus
        && (topModal is null || IsWithin(control.SceneObject, topModal));

    private List<Selectable> Focusable()
    {
        var topModal = TopModal();
        var controls = new List<Selectable>();
        foreach (var obj in ui.Scene.AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var control in obj.GetComponents<Selectable>())
                if (CanFocus(control, topModal)) controls.Add(control);
        }
        return controls;
    }

    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var origin = Centre(from.Rect.ScreenRect);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in Focusable())
        {
            if (candidate == from) continue;
            var delta = Centre(candidate.Rect.ScreenRect) - origin;
            float ahead = Vector2.Dot(delta, direction);
            if (ahead < 1) continue;
            float sideways = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            float score = ahead + SidewaysWeight * sideways;
            if (score < bestScore) (best, bestScore) = (candidate, score);
        }
        return best;
    }

    /// <summary>The last shown modal in scene order (the one drawn on top), or null.</summary>
    private SceneObject? TopModal()
    {
        if (!ui.ModalActive) return null;
        SceneObject? top = null;
        foreach (var o in ui.Scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<Modal>() is { IsActiveAndEnabled: true }) top = o;
        return top;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
