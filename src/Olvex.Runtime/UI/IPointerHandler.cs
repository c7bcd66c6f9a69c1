using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// What a widget does with the primary pointer. For each kind of event the pointer router walks
/// from the object under the pointer up through its ancestors and hands the event to the first
/// handler that takes that kind (<see cref="PointerRoles"/>); the handler that got the press keeps
/// the pointer until the release. Positions are window pixels, y down.
/// </summary>
public interface IPointerHandler
{
    /// <summary>The kinds of event this handler takes now; <see cref="PointerRoles.None"/> while it is hidden or disabled.</summary>
    PointerRoles PointerRoles { get; }

    /// <summary>False while the handler is shown but switched off: it keeps the event from the handlers above it and does nothing with it.</summary>
    bool Interactable { get; }

    /// <summary>True when a drag that starts on this handler takes the press away from the handler that would get the click.</summary>
    bool DragCancelsClick => false;

    void PointerHover(bool over) { }

    void PointerDown(Vector2 position) { }

    /// <summary>The press ends: released, or taken over by a drag.</summary>
    void PointerUp() { }

    /// <summary>Released over the handler that got the press.</summary>
    void PointerClick(Vector2 position) { }

    void BeginDrag() { }

    /// <summary>The pointer moved <paramref name="delta"/> pixels while dragging, over <paramref name="deltaTime"/> seconds.</summary>
    void Drag(Vector2 delta, float deltaTime) { }

    void EndDrag() { }

    void PointerWheel(float notches) { }
}
