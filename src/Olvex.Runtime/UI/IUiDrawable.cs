namespace Olvex.Runtime.UI;

/// <summary>A component that adds itself to the draw list before its object's children.</summary>
internal interface IUiDrawable
{
    void Draw(UiDrawContext context);
}
