/*
 * Flips a boolean on click or activation and draws it as a sliding switch. Both input paths set
 * IsOn, which notifies listeners at once, while Update moves the knob towards the new state over
 * later frames. Draw reads the knob position, so the picture trails the state briefly.
 */
using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Tweening;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI;

/// <summary>An on/off switch, drawn as a pill track with a round knob at the left of its rectangle.</summary>
public sealed class Toggle : Selectable, IUiDrawable, IHitTarget
{
    private const float SlideSeconds = 0.15f;
    private bool isOn;
    private float knob;
    private bool drawSwitch = true;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            // Stored before the event runs, so a listener reading IsOn sees the new value.
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    bool IHitTarget.IsHitTarget => DrawSwitch;

    /// <summary>Draws the switch itself; turn off when child graphics show the state.</summary>
    public bool DrawSwitch
    {
        get => drawSwitch;
        set
        {
            drawSwitch = value;
            if (SceneObject is not null) Scene.Ui.MarkDirty();
        }
    }

    public Color OnColor { get; set; } = Color.FromHex("#3D8BFF");
    public Color OffColor { get; set; } = Color.FromHex("#2A3650");
    public Color KnobColor { get; set; } = Color.FromHex("#F2F5FA");

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        // Snaps the knob too, so no slide follows.
        knob = value ? 1 : 0;
    }

    protected override void OnPointerClick(Vector2 windowPoint) => IsOn = !IsOn;

    protected override void OnActivate() => IsOn = !IsOn;

    protected internal override void OnEnable() => knob = isOn ? 1 : 0;

    protected internal override void Update()
    {
        float target = isOn ? 1 : 0;
        if (knob == target) return;
        // A 0.03 s frame moves the knob by 0.2; clamping to the target lets the equality check
        // above end the slide.
        float step = Scene.Time.UnscaledDeltaTime / SlideSeconds;
        knob = target > knob ? Math.Min(target, knob + step) : Math.Max(target, knob - step);
    }

    void IUiDrawable.Draw(UiDrawContext context)
    {
        if (!DrawSwitch) return;
        var rect = Rect.ScreenRect;
        if (!context.IsVisible(rect)) return;
        float h = rect.Height;
        float w = Math.Min(rect.Width, h * 1.75f);
        var track = new RectangleF(rect.X, rect.Y, w, h);
        float t = Tween.EaseOutQuad(knob);
        var tint = CurrentTint;
        var trackColor = Color.Lerp(OffColor, OnColor, t).Multiply(tint);
        context.List.Rectangle(track, trackColor, h / 2);
        float inset = h * 0.1f;
        float d = h - 2 * inset;
        // The knob travels what its diameter and both insets leave: with h 20 and w 35, x runs
        // from 2 to 17 past the track's left edge.
        float x = track.X + inset + (w - d - 2 * inset) * t;
        context.List.Circle(new RectangleF(x, track.Y + inset, d, d), KnobColor.Multiply(tint));
    }
}
