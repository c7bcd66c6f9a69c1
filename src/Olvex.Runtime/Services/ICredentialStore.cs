namespace Olvex.Runtime.Services;

/// <summary>The operating system's protected store for secrets: text values under text keys.</summary>
public interface ICredentialStore
{
    /// <summary>The value under <paramref name="key"/>, or null when it holds nothing.</summary>
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}
