using System.Drawing;
using Olvex.Runtime;
using Olvex.Runtime.Headless;
using Olvex.Runtime.UI;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// What a user sees and clicks that is not an object of the scene: the open drop-down's options
/// ("&lt;drop-down path&gt;/Options/&lt;index&gt;") and, while the stereo view shows them, the VR
/// close and gear buttons ("VrButtons/Close", "VrButtons/Gear"). Both are drawn above everything.
/// </summary>
public static class OverlayTargets
{
    public const string OptionsSegment = "/Options/";
    public const string VrClose = "VrButtons/Close";
    public const string VrGear = "VrButtons/Gear";

    public readonly record struct Target(string Path, string? Text, RectangleF Rect, string Kind);

    /// <summary>Every target on screen now, for the tree.</summary>
    public static IEnumerable<Target> All(Scene scene, AutomationFrame frame)
    {
        foreach (var open in OpenDropdowns(scene))
        {
            foreach (var (index, row) in open.ShownOptions())
                yield return new Target(open.SceneObject.Path + OptionsSegment + index, open.Options[index], row, "DropdownOption");
        }

        if (frame.VrButtons)
        {
            var layout = VrButtonLayout.For(frame.WindowWidth, frame.WindowHeight);
            yield return new Target(VrClose, null, layout.Close, "VrButton");
            yield return new Target(VrGear, null, layout.Gear, "VrButton");
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> names an overlay target; if so, its rectangle, or an error
    /// when it is not on screen. The drop-down part of an option path may use the scene's wildcards.
    /// </summary>
    public static bool TryFind(Scene scene, AutomationFrame frame, string path, out RectangleF rect, out string? error)
    {
        rect = default;
        error = null;
        if (path is VrClose or VrGear)
        {
            if (!frame.VrButtons)
            {
                error = $"\"{path}\" is not shown";
                return true;
            }
            var layout = VrButtonLayout.For(frame.WindowWidth, frame.WindowHeight);
            rect = path == VrClose ? layout.Close : layout.Gear;
            return true;
        }
        int at = path.LastIndexOf(OptionsSegment, StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(path.AsSpan(at + OptionsSegment.Length), out int index)) return false;
        var owner = path[..at];
        var dropdown = ScenePaths.ResolveAll(scene, owner).Select(o => o.GetComponent<Dropdown>()).FirstOrDefault(d => d is not null);
        if (dropdown is null) return false;
        if (!dropdown.IsOpen || !dropdown.IsActiveAndEnabled)
        {
            error = $"\"{owner}\" is not open";
            return true;
        }
        foreach (var (shown, row) in dropdown.ShownOptions())
        {
            if (shown == index)
            {
                rect = row;
                return true;
            }
        }

        error = index >= 0 && index < dropdown.Options.Count ? $"option {index} of \"{owner}\" is scrolled out of the list" : $"\"{owner}\" has no option {index}";
        return true;
    }

    private static IEnumerable<Dropdown> OpenDropdowns(Scene scene) =>
        scene.Ui.Canvases.SelectMany(c => c.SceneObject.Descendants())
            .Select(o => o.GetComponent<Dropdown>())
            .OfType<Dropdown>()
            .Where(d => d.IsOpen && d.IsActiveAndEnabled);
}
