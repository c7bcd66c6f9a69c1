using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick = new UiEvent(this);

    public UiEvent OnClick { get; }

    protected override void OnPointerClick(Vector2 windowPoint) => OnClick.Invoke();

    protected override void OnActivate() => OnClick.Invoke();
}
