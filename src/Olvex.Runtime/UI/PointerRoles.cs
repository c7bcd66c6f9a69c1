namespace Olvex.Runtime.UI;

/// <summary>The kinds of pointer event a <see cref="IPointerHandler"/> takes.</summary>
[Flags]
public enum PointerRoles
{
    None = 0,

    /// <summary>Hover, press, release and click.</summary>
    Press = 1,

    /// <summary>A press that travels past the drag threshold.</summary>
    Drag = 2,

    /// <summary>The mouse wheel.</summary>
    Wheel = 4,
}
