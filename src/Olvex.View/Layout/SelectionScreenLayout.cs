using Olvex.Runtime;

namespace Olvex.View.Layout;

/// <summary>Builds the selection interface under its canvas root.</summary>
public static class SelectionScreenLayout
{
    public static void Build(Scene scene, SceneObject canvasRoot, Theme theme, bool isTablet)
    {
    }
}
