namespace Olvex.Runtime.UI;

/// <summary>A component that draws over its object's children (carets, focus rings, scroll bars).</summary>
internal interface IUiOverlayDrawable
{
    void DrawOver(UiDrawContext context);
}
