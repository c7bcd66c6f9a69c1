/*
 * Keeps service objects in a dictionary keyed by the type argument used at registration, so a
 * service is found under exactly that type and not under its other interfaces or base types.
 */
namespace Olvex.Runtime.Services;

/// <summary>The platform services a scene can reach, one implementation per interface.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public ServiceRegistry Set<T>(T service) where T : class
    {
        // Setting the same T again replaces the earlier service; null is refused, so a stored
        // entry is never null.
        services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        return this;
    }

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}
