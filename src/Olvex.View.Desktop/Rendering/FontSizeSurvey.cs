using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The font sizes the scene's text can ask for: every label's, shown or not, and those of the
/// labels its templates build (list entries and cards not made yet), at the scale of the canvases
/// they may be drawn on (what is drawn) and in reference units (what layout measures).
/// Once <see cref="QuietSurveysToRest"/> surveys in a row have found no size the earlier ones had
/// not, the survey rests (see <see cref="Resting"/>): the scene's own labels and templates are
/// all known by then, and only a new canvas scale brings new drawn sizes.
/// </summary>
public sealed class FontSizeSurvey
{
    /// <summary>Surveys in a row that found nothing new, after which the survey rests.</summary>
    public const int QuietSurveysToRest = 6;

    private readonly Dictionary<string, List<(float Size, bool Bold)>> templateSizes = new(StringComparer.Ordinal);
    private readonly HashSet<(int, bool)> found = new();
    private List<float> surveyedScales = new();
    private int quietSurveys;

    /// <summary>
    /// Whether a survey now would find nothing new: true once the last <see cref="QuietSurveysToRest"/>
    /// found nothing, until a shown canvas has a scale the last survey did not see (the window on
    /// a screen of another scale, or resized with a device profile's canvas).
    /// </summary>
    public bool Resting(Scene scene)
    {
        if (quietSurveys < QuietSurveysToRest) return false;
        var canvases = scene.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (surveyedScales.Contains(canvases[i].ScaleFactor)) continue;
            quietSurveys = 0;
            return false;
        }
        return true;
    }

    public List<(float PixelSize, bool Bold)> Of(Scene scene)
    {
        var scales = new List<float>();
        var reference = new List<(float Size, bool Bold)>();
        var pending = new Stack<SceneObject>();
        foreach (var root in scene.Roots) pending.Push(root);
        Walk(pending, reference, scales);
        foreach (var name in scene.Templates.Names) reference.AddRange(TemplateSizes(scene, name));
        if (scales.Count == 0) scales.Add(1f);

        var sizes = new List<(float, bool)>();
        var seen = new HashSet<(int, bool)>();
        // Drawn sizes first: those are what a frame waits for.
        foreach (var scale in scales)
            foreach (var (size, bold) in reference) Add(size * scale, bold);
        foreach (var (size, bold) in reference) Add(size, bold);
        int known = found.Count;
        foreach (var (size, bold) in sizes) found.Add((FontCache.AtlasSize(size), bold));
        quietSurveys = found.Count == known ? quietSurveys + 1 : 0;
        surveyedScales = scales;
        return sizes;

        void Add(float size, bool bold)
        {
            if (seen.Add((FontCache.AtlasSize(size), bold))) sizes.Add((size, bold));
        }
    }

    /// <summary>A template's label sizes, from one detached build of it (templates do not change).</summary>
    private List<(float Size, bool Bold)> TemplateSizes(Scene scene, string name)
    {
        if (templateSizes.TryGetValue(name, out var known)) return known;
        var sizes = new List<(float Size, bool Bold)>();
        var pending = new Stack<SceneObject>();
        pending.Push(scene.Templates.Build(scene, name));
        Walk(pending, sizes, scales: null);
        templateSizes[name] = sizes;
        return sizes;
    }

    private static void Walk(Stack<SceneObject> pending, List<(float Size, bool Bold)> sizes, List<float>? scales)
    {
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            foreach (var component in obj.Components)
            {
                if (component is Label label && label.FontSize > 0) sizes.Add((label.FontSize, label.Bold));
                else if (scales is not null && component is Canvas { IsActiveAndEnabled: true } canvas && !scales.Contains(canvas.ScaleFactor)) scales.Add(canvas.ScaleFactor);
            }
            foreach (var child in obj.Children) pending.Push(child);
        }
    }
}
