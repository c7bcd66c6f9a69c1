using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// Routes the primary pointer to <see cref="IPointerHandler"/>s: hover, press and click go to
/// the nearest handler that takes presses, a press that travels past the threshold to the nearest
/// handler that takes drags, the wheel to the nearest that takes it. An open pop-up gets the
/// pointer while it is over it.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>Window pixels a press may travel before it becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly UiSystem ui;
    private IPointerHandler? hovered;
    private IPointerHandler? pressed;
    private IPointerHandler? dragged;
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
        ui.PointerOverUi = hit is not null;
        UpdateHover(HandlerAt(p, hit, PointerRoles.Press));

        if (input.PointerPressed) Press(p, hit);
        if (input.PointerHeld && pressActive && !input.PointerPressed) Hold(p, deltaTime);
        if (input.PointerReleased && pressActive) Release(p);
        if (input.Wheel != 0) HandlerAt(p, hit, PointerRoles.Wheel)?.PointerWheel(input.Wheel);
    }

    private void Press(Vector2 p, SceneObject? hit)
    {
        EndPress();
        pressActive = true;
        pressStart = p;
        lastPosition = p;
        var target = HandlerAt(p, hit, PointerRoles.Press);
        // A press outside an open pop-up closes it and does nothing else, unless it is on
        // the pop-up's opener, whose own click decides.
        if (ui.OpenPopUp is { } popUp && target != popUp.Pointer && target != (popUp.Opener as IPointerHandler))
        {
            ui.SetOpenPopUp(null);
            ui.PointerCaptured = true;
            return;
        }
        ui.PressLandedOn(target);
        pressed = target;
        pressed?.PointerDown(p);
        dragged = HandlerAt(p, hit, PointerRoles.Drag);
        ui.PointerCaptured = pressed is not null || dragged is not null;
    }

    private void Hold(Vector2 p, float deltaTime)
    {
        if (dragged is { } drag && Takes(drag, PointerRoles.Drag))
        {
            if (!dragging && Vector2.Distance(p, pressStart) > DragThreshold)
            {
                dragging = true;
                if (drag.DragCancelsClick)
                {
                    pressed?.PointerUp();
                    pressed = null;
                }
                drag.BeginDrag();
                // The travel up to the threshold counts too, so what is dragged follows the pointer.
                drag.Drag(p - pressStart, deltaTime);
            }
            else if (dragging)
            {
                drag.Drag(p - lastPosition, deltaTime);
            }
        }
        lastPosition = p;
    }

    private void Release(Vector2 p)
    {
        var target = pressed;
        bool click = target is not null && HandlerAt(p, ui.HitTest(p), PointerRoles.Press) == target;
        EndPress();
        if (click) target!.PointerClick(p);
    }

    /// <summary>Ends the current press and drag, if any, and forgets them.</summary>
    private void EndPress()
    {
        pressed?.PointerUp();
        if (dragging) dragged?.EndDrag();
        pressed = null;
        dragged = null;
        dragging = false;
        pressActive = false;
    }

    private void UpdateHover(IPointerHandler? now)
    {
        if (hovered == now) return;
        hovered?.PointerHover(false);
        hovered = now;
        hovered?.PointerHover(true);
    }

    /// <summary>
    /// The handler for one kind of event at a window point: the open pop-up while the point is
    /// over it, else the nearest handler at or above the hit object that takes that kind, when it is interactable.
    /// </summary>
    private IPointerHandler? HandlerAt(Vector2 p, SceneObject? hit, PointerRoles role)
    {
        if (ui.OpenPopUp is { } popUp && popUp.Contains(p)) return Takes(popUp.Pointer, role) ? popUp.Pointer : null;
        for (var o = hit; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler handler && Takes(handler, role)) return handler.Interactable ? handler : null;
            }
        }
        return null;
    }

    private static bool Takes(IPointerHandler handler, PointerRoles role) => (handler.PointerRoles & role) != 0;
}
