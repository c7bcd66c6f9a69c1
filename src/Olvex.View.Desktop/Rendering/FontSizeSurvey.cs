using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The font sizes the scene's text can ask for: every label's, shown or not, at the scale of the
/// canvases it may be drawn on (what is drawn) and in reference units (what layout measures).
/// </summary>
public static class FontSizeSurvey
{
    public static List<(float PixelSize, bool Bold)> Of(Scene scene)
    {
        var scales = new List<float>();
        var labels = new List<Label>();
        var pending = new Stack<SceneObject>();
        foreach (var root in scene.Roots) pending.Push(root);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            foreach (var component in obj.Components)
            {
                if (component is Label label && label.FontSize > 0) labels.Add(label);
                else if (component is Canvas { IsActiveAndEnabled: true } canvas && !scales.Contains(canvas.ScaleFactor)) scales.Add(canvas.ScaleFactor);
            }
            foreach (var child in obj.Children) pending.Push(child);
        }
        if (scales.Count == 0) scales.Add(1f);

        var sizes = new List<(float, bool)>();
        var seen = new HashSet<(int, bool)>();
        // Drawn sizes first: those are what a frame waits for.
        foreach (var scale in scales)
            foreach (var label in labels) Add(label.FontSize * scale, label.Bold);
        foreach (var label in labels) Add(label.FontSize, label.Bold);
        return sizes;

        void Add(float size, bool bold)
        {
            if (seen.Add((FontCache.AtlasSize(size), bold))) sizes.Add((size, bold));
        }
    }
}
