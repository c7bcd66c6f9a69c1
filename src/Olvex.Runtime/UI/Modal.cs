namespace Olvex.Runtime.UI;

/// <summary>While shown, blocks input to everything drawn beneath it (a pop-up's backdrop).</summary>
public sealed class Modal : Component, IInputBlocker
{
    bool IInputBlocker.BlocksInput => true;

    protected internal override void OnEnable() => Scene.Ui.MarkDirty();

    protected internal override void OnDisable() => Scene.Ui.MarkDirty();
}
