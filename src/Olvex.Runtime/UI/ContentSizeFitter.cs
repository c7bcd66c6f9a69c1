namespace Olvex.Runtime.UI;

/// <summary>Sizes its own rectangle to its content's preferred size on the chosen axes.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode vertical;
    private FitMode horizontal;

    public FitMode Vertical { get => vertical; set { vertical = value; MarkDirty(); } }
    public FitMode Horizontal { get => horizontal; set { horizontal = value; MarkDirty(); } }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
