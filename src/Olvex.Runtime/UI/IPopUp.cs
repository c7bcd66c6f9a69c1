using System.Numerics;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// A layer drawn over every canvas while it is open, such as a drop-down's option list. While the
/// pointer is over it, it gets the pointer before anything beneath; a press anywhere else closes
/// it, unless the press lands on <see cref="Opener"/>, which then handles it as usual. It gets the
/// keyboard while it is open.
/// </summary>
internal interface IPopUp
{
    /// <summary>The component that opened the pop-up; hit tests over the pop-up report its object.</summary>
    Component Opener { get; }

    /// <summary>What the pop-up does with the pointer while the pointer is over it.</summary>
    IPointerHandler Pointer { get; }

    bool Contains(Vector2 windowPoint);

    void Draw(UiDrawContext context, Vector2 pointer);

    void HandleKeys(InputSnapshot input);

    /// <summary>Called once when the scene's UI closes the pop-up or opens another in its place.</summary>
    void Closed();
}
