using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.UI;

/// <summary>Something drawn in its object's rectangle, with a colour and alpha.</summary>
public abstract class Graphic : Component, IUiDrawable, IHitTarget
{
    private Color color = Color.White;
    private bool raycastTarget;

    protected Graphic(bool raycastTarget) => this.raycastTarget = raycastTarget;

    public Color Color { get => color; set => color = value; }

    public float Alpha { get => color.A; set => color = color with { A = value }; }

    /// <summary>Whether hit tests stop on this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            if (raycastTarget == value) return;
            raycastTarget = value;
            if (SceneObject is not null) Scene.Ui.MarkDirty();
        }
    }

    bool IHitTarget.IsHitTarget => RaycastTarget;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; set by the selectable that targets this graphic.</summary>
    internal Color Tint { get; set; } = Color.White;

    internal Color DrawColor => color.Multiply(Tint);

    void IUiDrawable.Draw(UiDrawContext context) => Draw(context);

    internal abstract void Draw(UiDrawContext context);

    protected internal override void OnEnable() => Scene.Ui.MarkDirty();

    protected internal override void OnDisable() => Scene.Ui.MarkDirty();
}
