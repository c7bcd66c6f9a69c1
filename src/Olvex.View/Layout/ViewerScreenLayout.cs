using Olvex.Runtime;

namespace Olvex.View.Layout;

/// <summary>Builds the viewer interface under its canvas root.</summary>
public static class ViewerScreenLayout
{
    public static void Build(Scene scene, SceneObject canvasRoot, Theme theme)
    {
    }
}
