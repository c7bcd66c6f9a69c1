using System.Numerics;
using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.UI;

/// <summary>
/// A control the pointer can hover and press. Its tints multiply the base colour of its
/// target graphic (by default the first graphic on its object).
/// </summary>
public class Selectable : Component, IPointerHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetGraphicSet;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value)
            {
                IsHovered = false;
                IsPressed = false;
            }
            OnInteractableChanged();
            RefreshTint();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphicSet ? targetGraphic : SceneObject?.GetComponent<Graphic>();
        set
        {
            if (targetGraphic is not null) targetGraphic.Tint = Color.White;
            targetGraphic = value;
            targetGraphicSet = true;
            RefreshTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(1.1f, 1.1f, 1.1f);
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Tab and the arrow keys may stop on this control.</summary>
    public bool TakesKeyboardFocus { get; set; } = true;

    /// <summary>Keyboard focus sits on this control (its ring shows).</summary>
    public bool HasKeyboardFocus => SceneObject is not null && Scene.Ui.KeyboardFocus == this;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    PointerRoles IPointerHandler.PointerRoles => IsActiveAndEnabled ? PointerRoles.Press : PointerRoles.None;

    void IPointerHandler.PointerHover(bool over) => SetHovered(over);

    void IPointerHandler.PointerDown(Vector2 position) => SetPressed(true);

    void IPointerHandler.PointerUp() => SetPressed(false);

    void IPointerHandler.PointerClick(Vector2 position) => OnPointerClick(position);

    /// <summary>A press and release on this control, at a window point.</summary>
    protected virtual void OnPointerClick(Vector2 windowPoint)
    {
    }

    /// <summary>
    /// Acts as a click in its middle would (Space or Enter on the focused control, a shortcut key);
    /// nothing when the control is hidden or not interactable.
    /// </summary>
    public void Activate()
    {
        if (IsActiveAndEnabled && Interactable) OnActivate();
    }

    protected virtual void OnActivate()
    {
    }

    private void SetHovered(bool value)
    {
        if (IsHovered == value) return;
        IsHovered = value;
        RefreshTint();
    }

    private void SetPressed(bool value)
    {
        if (IsPressed == value) return;
        IsPressed = value;
        RefreshTint();
    }

    protected virtual void OnInteractableChanged()
    {
    }

    protected internal override void Awake() => RefreshTint();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        RefreshTint();
    }

    protected void RefreshTint()
    {
        if (SceneObject is null) return;
        var target = TargetGraphic;
        if (target is not null) target.Tint = CurrentTint;
    }
}
