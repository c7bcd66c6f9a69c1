/*
 * Draws each active canvas by recursing through its objects: an object's own drawables first, then
 * its children, then its overlays on top. The context's clip, used for visibility checks, and the
 * draw list's clip stack are changed together.
 */
using System.Drawing;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>Walks the shown canvases back to front and adds their components to a draw list.</summary>
internal sealed class UiDrawer
{
    public void Draw(UiDrawContext context, IReadOnlyList<Canvas> canvases, RectangleF window)
    {
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            context.Scale = canvas.ScaleFactor;
            context.Clip = window;
            DrawTree(context, canvas.SceneObject);
        }
    }

    private static void DrawTree(UiDrawContext context, SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiDrawable drawable && components[i].IsActiveAndEnabled) drawable.Draw(context);

        bool clips = obj.Rect.ClipsChildren;
        var outerClip = context.Clip;
        if (clips)
        {
            // Intersecting with the outer clip means a nested clip can only shrink: 0 to 100 with
            // 80 to 150 leaves 80 to 100.
            var clip = RectangleF.Intersect(outerClip, obj.Rect.ScreenRect);
            context.Clip = clip;
            context.List.PushClip(clip);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) DrawTree(context, children[i]);

        // Runs before the pop, so overlays stay inside this object's own clip.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiOverlayDrawable overlay && components[i].IsActiveAndEnabled) overlay.DrawOver(context);
        if (clips)
        {
            context.List.PopClip();
            context.Clip = outerClip;
        }
    }
}
