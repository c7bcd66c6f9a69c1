using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;
using Tmds.DBus.Protocol;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>Picks the credential store of this system, falling back to memory with one warning.</summary>
public static class CredentialStores
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <param name="removals">Removals an earlier run could not make; carried out first when the store is reachable.</param>
    public static async Task<ICredentialStore> CreateAsync(ILogger log, string? busAddress = null, PendingRemovals? removals = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return FallbackCredentialStore.MemoryOnly(log, "no credential store for this system yet", removals);
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
            return FallbackCredentialStore.MemoryOnly(log, "no session bus", removals);
        try
        {
            var store = await SecretServiceCredentialStore.ConnectAsync(address, log).WaitAsync(ConnectTimeout).ConfigureAwait(false);
            log.LogInformation("Credentials are kept by the Secret Service ({Algorithm} session).", store.SessionAlgorithm);
            // This continuation may run on the bus connection's reading thread, and the store's calls
            // block until their replies are read: carry out the pending removals elsewhere.
            return await Task.Run(() => FallbackCredentialStore.Over(store, log, removals)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return FallbackCredentialStore.MemoryOnly(log, ex.Message, removals);
        }
    }
}
