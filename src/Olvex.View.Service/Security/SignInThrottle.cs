/*
 * Keeps failed sign-ins in memory, with one FailureLog per address and one per account in a shared
 * dictionary. IsBlocked only reads the counts, so the caller must report each outcome through
 * RecordFailure or RecordSuccess.
 */
using System.Collections.Concurrent;

namespace Olvex.View.Service.Security;

/// <summary>Counts failed sign-ins per client address and per account within a sliding window.</summary>
internal sealed class SignInThrottle(int perAddress, int perAccount, TimeSpan window, TimeProvider clock)
{
    private const int PruneThreshold = 10_000;
    private readonly ConcurrentDictionary<string, FailureLog> failures = new(StringComparer.Ordinal);

    public bool IsBlocked(string address, string account)
    {
        var now = clock.GetUtcNow();
        // Reaching a limit blocks: with perAccount 5, the fifth failure inside the window shuts
        // the account out.
        return Count(AddressKey(address), now) >= perAddress || Count(AccountKey(account), now) >= perAccount;
    }

    public void RecordFailure(string address, string account)
    {
        var now = clock.GetUtcNow();
        // Bounds memory by sweeping out keys without recent failures, but only once there are more
        // than 10,000 keys.
        if (failures.Count > PruneThreshold)
        {
            Prune(now);
        }
        failures.GetOrAdd(AddressKey(address), _ => new FailureLog()).Add(now);
        failures.GetOrAdd(AccountKey(account), _ => new FailureLog()).Add(now);
    }

    /// <summary>
    /// Clears the account only; failures counted against the address stay until they age out.
    /// </summary>
    public void RecordSuccess(string account) => failures.TryRemove(AccountKey(account), out _);

    private int Count(string key, DateTimeOffset now) =>
        failures.TryGetValue(key, out var log) ? log.CountSince(now - window) : 0;

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, log) in failures)
        {
            if (log.CountSince(now - window) == 0)
            {
                failures.TryRemove(key, out _);
            }
        }
    }

    /// <summary>
    /// The prefixes keep an address and an account with the same text apart.
    /// </summary>
    private static string AddressKey(string address) => "a:" + address;

    private static string AccountKey(string account) => "u:" + account.ToLowerInvariant();
}
