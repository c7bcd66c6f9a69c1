namespace Olvex.Runtime.Headless;

/// <summary>
/// Finds objects by path: names joined by '/' from a root ("SignIn/Card/EmailField"), or
/// matched by their last segments after "*/" ("*/EmailField", "*/Card/EmailField").
/// </summary>
public static class ScenePaths
{
    public static SceneObject? Resolve(Scene scene, string path) => ResolveAll(scene, path).FirstOrDefault();

    /// <summary>Every live object the path names, shown ones first.</summary>
    public static IEnumerable<SceneObject> ResolveAll(Scene scene, string path)
    {
        if (path.StartsWith("*/", StringComparison.Ordinal))
        {
            var suffix = path[2..].Split('/');
            var matches = scene.AllObjects().Where(o => !o.IsDestroyed && EndsWith(o, suffix)).ToList();
            return matches.Where(m => m.ActiveInHierarchy).Concat(matches.Where(m => !m.ActiveInHierarchy));
        }
        var exact = scene.Find(path);
        return exact is null || exact.IsDestroyed ? Enumerable.Empty<SceneObject>() : new[] { exact };
    }

    private static bool EndsWith(SceneObject obj, string[] suffix)
    {
        var current = obj;
        for (int i = suffix.Length - 1; i >= 0; i--)
        {
            if (current is null || current.Name != suffix[i]) return false;
            current = current.Parent;
        }
        return true;
    }
}
