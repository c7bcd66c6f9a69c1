namespace Olvex.Runtime;

/// <summary>Named factories that build fresh, detached object trees.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Scene, SceneObject>> factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<Scene, SceneObject> factory) => factories[name] = factory;

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    internal SceneObject Build(Scene scene, string name)
    {
        if (!factories.TryGetValue(name, out var factory))
            throw new UnknownTemplateException(name);
        return factory(scene);
    }
}
