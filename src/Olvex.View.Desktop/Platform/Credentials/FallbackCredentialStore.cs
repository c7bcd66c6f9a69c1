using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>
/// Uses the system store while it works. When it fails (locked, gone) the rest of the run keeps
/// secrets in memory, starting with the values this run already had from it, so the running
/// session goes on; one warning says so. A removal the system store could not take is written to
/// <see cref="PendingRemovals"/>, and the next start carries it out before anything is read.
/// </summary>
public sealed class FallbackCredentialStore : ICredentialStore, IDisposable
{
    public const string MemoryOnlyWarning =
        "No system credential store is reachable: the session is kept in memory for this run only.";

    private readonly MemoryCredentialStore memory = new();
    // What the system store held, as far as this run read or wrote it.
    private readonly Dictionary<string, string> known = new(StringComparer.Ordinal);
    private readonly PendingRemovals removals;
    private readonly ILogger log;
    private ICredentialStore? system;

    private FallbackCredentialStore(ICredentialStore? system, PendingRemovals removals, ILogger log)
    {
        this.system = system;
        this.removals = removals;
        this.log = log;
    }

    /// <summary>True while the system store is in use.</summary>
    public bool UsesSystemStore => system is not null;

    /// <summary>
    /// Over a working system store: first removes what an earlier run could not, then serves.
    /// A removal that fails again stays pending.
    /// </summary>
    public static FallbackCredentialStore Over(ICredentialStore system, ILogger log, PendingRemovals? removals = null)
    {
        var store = new FallbackCredentialStore(system, removals ?? PendingRemovals.None, log);
        store.CarryOutPendingRemovals();
        return store;
    }

    /// <summary>A memory store from the start, with the warning. Pending removals wait for a start with the system store.</summary>
    public static FallbackCredentialStore MemoryOnly(ILogger log, string reason, PendingRemovals? removals = null)
    {
        log.LogWarning("{Warning} ({Reason})", MemoryOnlyWarning, reason);
        return new FallbackCredentialStore(null, removals ?? PendingRemovals.None, log);
    }

    public string? Get(string key)
    {
        if (TryOnSystem(s => s.Get(key), out var value))
        {
            Remember(key, value);
            return value;
        }
        return memory.Get(key);
    }

    public void Set(string key, string value)
    {
        if (TryOnSystem<object?>(s => { s.Set(key, value); return null; }, out _))
        {
            Remember(key, value);
            return;
        }
        memory.Set(key, value);
    }

    public void Delete(string key)
    {
        if (TryOnSystem<object?>(s => { s.Delete(key); return null; }, out _))
        {
            Remember(key, null);
            return;
        }
        memory.Delete(key);
        // The system store may still hold it: the next start must remove it before a silent sign-in.
        if (removals.Add(key))
            log.LogWarning("The system credential store could not remove a secret now; the next start removes it first.");
        else
            log.LogError("The system credential store could not remove a secret, and the note to remove it later could not be written.");
    }

    private void CarryOutPendingRemovals()
    {
        var keys = removals.Keys;
        if (keys.Count == 0) return;
        foreach (var key in keys)
        {
            if (!TryOnSystem<object?>(s => { s.Delete(key); return null; }, out _)) return;
        }
        removals.Clear();
        log.LogInformation("Removed {Count} secret(s) that an earlier run could not remove from the system credential store.", keys.Count);
    }

    private void Remember(string key, string? value)
    {
        lock (known)
        {
            if (value is null) known.Remove(key);
            else known[key] = value;
        }
    }

    private bool TryOnSystem<T>(Func<ICredentialStore, T> call, out T result)
    {
        result = default!;
        var current = system;
        if (current is null) return false;
        try
        {
            result = call(current);
            return true;
        }
        catch (Exception ex) when (ex is CredentialStoreException or TimeoutException or IOException or InvalidOperationException)
        {
            if (Interlocked.CompareExchange(ref system, null, current) == current)
            {
                // The running session goes on with what it already had.
                lock (known)
                {
                    foreach (var (key, value) in known) memory.Set(key, value);
                    known.Clear();
                }
                log.LogWarning("{Warning} ({Reason})", MemoryOnlyWarning, ex.Message);
                (current as IDisposable)?.Dispose();
            }
            return false;
        }
    }

    public void Dispose() => (system as IDisposable)?.Dispose();
}
