/*
 * Keeps credentials in memory for the life of the instance, under case-sensitive keys; Get returns
 * null for an unknown key.
 */
namespace Olvex.Runtime.Services.Fakes;

public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => values[key] = value;
    public void Delete(string key) => values.Remove(key);
}
