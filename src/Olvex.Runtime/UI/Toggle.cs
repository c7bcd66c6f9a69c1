using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>An on/off switch; drawn as a track with a knob at the left of its rectangle.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void OnPointerClick(Vector2 windowPoint) => IsOn = !IsOn;
}
