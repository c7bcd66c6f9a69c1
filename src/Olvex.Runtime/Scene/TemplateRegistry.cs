namespace Olvex.Runtime;

/// <summary>Named factories that build fresh, detached object trees.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Scene, SceneObject>> factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<Scene, SceneObject> factory) => factories[name] = factory;

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    /// <summary>
    /// A fresh tree of the named template, detached: none of its components runs until it is
    /// parented into the scene (what <see cref="Scene.Instantiate"/> does), and one never parented is
    /// simply dropped.
    /// </summary>
    public SceneObject Build(Scene scene, string name)
    {
        if (!factories.TryGetValue(name, out var factory))
            throw new UnknownTemplateException(name);
        return factory(scene);
    }
}
