using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>
/// Uses the system store while it works; when it fails (locked, gone) the rest of the run keeps
/// secrets in memory and one warning says so.
/// </summary>
public sealed class FallbackCredentialStore : ICredentialStore, IDisposable
{
    public const string MemoryOnlyWarning =
        "No system credential store is reachable: the session is kept in memory for this run only.";

    private readonly MemoryCredentialStore memory = new();
    private readonly ILogger log;
    private ICredentialStore? system;

    private FallbackCredentialStore(ICredentialStore? system, ILogger log)
    {
        this.system = system;
        this.log = log;
    }

    /// <summary>True while the system store is in use.</summary>
    public bool UsesSystemStore => system is not null;

    public static FallbackCredentialStore Over(ICredentialStore system, ILogger log) => new(system, log);

    /// <summary>A memory store from the start, with the warning.</summary>
    public static FallbackCredentialStore MemoryOnly(ILogger log, string reason)
    {
        log.LogWarning("{Warning} ({Reason})", MemoryOnlyWarning, reason);
        return new FallbackCredentialStore(null, log);
    }

    public string? Get(string key) => Use(s => s.Get(key), () => memory.Get(key));

    public void Set(string key, string value) => Use<object?>(s => { s.Set(key, value); return null; }, () => { memory.Set(key, value); return null; });

    public void Delete(string key) => Use<object?>(s => { s.Delete(key); return null; }, () => { memory.Delete(key); return null; });

    private T Use<T>(Func<ICredentialStore, T> onSystem, Func<T> onMemory)
    {
        var current = system;
        if (current is not null)
        {
            try
            {
                return onSystem(current);
            }
            catch (Exception ex) when (ex is CredentialStoreException or TimeoutException or IOException or InvalidOperationException)
            {
                system = null;
                log.LogWarning("{Warning} ({Reason})", MemoryOnlyWarning, ex.Message);
                (current as IDisposable)?.Dispose();
            }
        }
        return onMemory();
    }

    public void Dispose() => (system as IDisposable)?.Dispose();
}
