using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.Headless;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// Finds the element a request names and checks that a click at its centre would reach it. Besides
/// the scene's objects it finds what <see cref="OverlayTargets"/> names (drawn above everything).
/// </summary>
public static class ElementLocator
{
    /// <summary>The element's centre in window pixels, or an error as a user would see it.</summary>
    public static Vector2? ClickPoint(Scene scene, AutomationFrame frame, string? path, out SceneObject? element, out string? error)
    {
        element = null;
        error = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "missing \"path\"";
            return null;
        }
        scene.Ui.ResolveLayout();
        if (OverlayTargets.TryFind(scene, frame, path, out var overlay, out error))
            return error is null ? new Vector2(overlay.X + overlay.Width / 2, overlay.Y + overlay.Height / 2) : null;
        var found = ScenePaths.ResolveAll(scene, path).ToList();
        if (found.Count == 0)
        {
            error = $"no element at \"{path}\"";
            return null;
        }
        element = found[0];
        if (!element.ActiveInHierarchy)
        {
            error = $"\"{path}\" is not shown";
            return null;
        }
        var r = element.Rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            error = $"\"{path}\" has no area on screen";
            return null;
        }
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (centre.X < 0 || centre.Y < 0 || centre.X >= scene.Ui.WindowWidth || centre.Y >= scene.Ui.WindowHeight)
        {
            error = $"\"{path}\" is outside the window";
            return null;
        }
        var hit = scene.Ui.HitTest(centre);
        if (hit is not null && !IsSameBranch(hit, element))
        {
            error = $"\"{path}\" is covered by \"{hit.Path}\"";
            return null;
        }
        return centre;
    }

    /// <summary>The hit is the element, inside it, or the element sits inside the hit (a label on its button).</summary>
    private static bool IsSameBranch(SceneObject hit, SceneObject element) => IsWithin(hit, element) || IsWithin(element, hit);

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var current = obj; current is not null; current = current.Parent)
            if (current == ancestor) return true;
        return false;
    }
}
