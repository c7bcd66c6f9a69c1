namespace Olvex.Runtime.Gallery;

/// <summary>Builds a scene that shows every widget of the UI toolkit, live.</summary>
public static class GalleryScene
{
    public static IReadOnlyList<SceneObject> Build(Scene scene)
    {
        var root = scene.NewObject("Gallery");
        return new[] { root };
    }
}
