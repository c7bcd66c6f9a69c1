using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// Routes the primary pointer: hover tints, press and click on the nearest interactable
/// selectable, drags past a threshold that scroll a scroll view (and cancel the click), the wheel,
/// and an open drop-down's option list.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>Window pixels a press may travel before it becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly UiSystem ui;
    private Selectable? hovered;
    private Selectable? pressed;
    private ScrollRect? pressedScroll;
    private Dropdown? pressedList;
    private int pressedOption = -1;
    private bool pressActive;
    private bool dragging;
    private Vector2 pressStart;
    private Vector2 lastPosition;

    public PointerRouter(UiSystem ui) => this.ui = ui;

    public Vector2 Position { get; private set; }

    public void Process(InputSnapshot input, float deltaTime)
    {
        var p = input.PointerPosition;
        Position = p;
        if (!pressActive) ui.PointerCaptured = false;

        var hit = ui.HitTest(p);
        var open = ui.OpenDropdown;
        bool overList = open is not null && open.List.Contains(p);
        ui.PointerOverUi = hit is not null;
        UpdateHover(overList ? null : SelectableOf(hit));

        if (input.PointerPressed) Press(p, hit, open, overList);
        if (input.PointerHeld && pressActive && !input.PointerPressed) Hold(p, deltaTime);
        if (input.PointerReleased && pressActive) Release(p);
        if (input.Wheel != 0) Wheel(input.Wheel, hit, open, overList, p);
    }

    private void Press(Vector2 p, SceneObject? hit, Dropdown? open, bool overList)
    {
        Cancel();
        pressActive = true;
        pressStart = p;
        lastPosition = p;
        if (open is not null)
        {
            if (overList)
            {
                pressedList = open;
                pressedOption = open.List.OptionAt(p);
                ui.PointerCaptured = true;
                return;
            }
            // A press outside the open list closes it and does nothing else, unless it is on
            // the drop-down itself, whose click closes it.
            if (SelectableOf(hit) != open)
            {
                ui.SetOpenDropdown(null);
                ui.PointerCaptured = true;
                pressActive = true;
                return;
            }
        }
        var selectable = SelectableOf(hit);
        if (ui.FocusedField is { } focused && selectable != focused) ui.Focus(null);
        pressed = selectable;
        pressed?.SetPressed(true);
        pressedScroll = ScrollOf(hit);
        ui.PointerCaptured = pressed is not null || pressedScroll is not null;
    }

    private void Hold(Vector2 p, float deltaTime)
    {
        if (pressedScroll is { } scroll && scroll.IsActiveAndEnabled)
        {
            if (!dragging && Vector2.Distance(p, pressStart) > DragThreshold)
            {
                dragging = true;
                pressed?.SetPressed(false);
                pressed = null;
                scroll.BeginDrag();
                // The travel up to the threshold scrolls too, so the content follows the pointer.
                scroll.Drag(p - pressStart, deltaTime);
            }
            else if (dragging)
            {
                scroll.Drag(p - lastPosition, deltaTime);
            }
        }
        lastPosition = p;
    }

    private void Release(Vector2 p)
    {
        if (pressedList is { } list)
        {
            if (list.IsOpen && pressedOption >= 0 && list.List.OptionAt(p) == pressedOption) list.ChooseOption(pressedOption);
        }
        else if (pressed is { } target)
        {
            var under = SelectableOf(ui.HitTest(p));
            target.SetPressed(false);
            if (under == target && target.IsActiveAndEnabled && target.Interactable) target.OnPointerClick(p);
        }
        if (dragging) pressedScroll?.EndDrag();
        pressed = null;
        pressedScroll = null;
        pressedList = null;
        pressedOption = -1;
        dragging = false;
        pressActive = false;
    }

    private void Wheel(float notches, SceneObject? hit, Dropdown? open, bool overList, Vector2 p)
    {
        if (open is not null && overList)
        {
            open.List.ScrollBy(notches > 0 ? -1 : 1);
            return;
        }
        ScrollOf(hit)?.ScrollByWheel(notches);
    }

    private void Cancel()
    {
        pressed?.SetPressed(false);
        if (dragging) pressedScroll?.EndDrag();
        pressed = null;
        pressedScroll = null;
        pressedList = null;
        pressedOption = -1;
        dragging = false;
        pressActive = false;
    }

    private void UpdateHover(Selectable? now)
    {
        if (hovered == now) return;
        hovered?.SetHovered(false);
        hovered = now;
        hovered?.SetHovered(true);
    }

    /// <summary>The nearest selectable at or above the hit object, when it is interactable.</summary>
    private static Selectable? SelectableOf(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable s && s.IsActiveAndEnabled) return s.Interactable ? s : null;
            }
        }
        return null;
    }

    private static ScrollRect? ScrollOf(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll is not null && scroll.IsActiveAndEnabled) return scroll;
        }
        return null;
    }
}
