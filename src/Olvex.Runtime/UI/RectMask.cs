namespace Olvex.Runtime.UI;

/// <summary>Clips the drawing and hit testing of its descendants to its rectangle.</summary>
public sealed class RectMask : Component, IChildClip
{
    bool IChildClip.ClipsChildren => true;

    protected internal override void OnEnable() => Scene.Ui.MarkDirty();

    protected internal override void OnDisable() => Scene.Ui.MarkDirty();
}
