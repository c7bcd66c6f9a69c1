/*
 * Keeps secrets in a dictionary guarded by one lock, so calls from several threads take turns and
 * the contents last only as long as this object.
 */
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>Secrets for this run only; nothing is written anywhere.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public string? Get(string key)
    {
        // A key that was never set gives null rather than an exception.
        lock (gate) return values.TryGetValue(key, out var value) ? value : null;
    }

    public void Set(string key, string value)
    {
        lock (gate) values[key] = value;
    }

    public void Delete(string key)
    {
        lock (gate) values.Remove(key);
    }
}
