/*
 * Offers a blocking credential store on top of the asynchronous D-Bus client. ConnectAsync opens
 * the session and finds the collection before an instance exists, and both stay fixed from then
 * on. Get, Set and Delete each hand a lambda to Run, which limits the wait and turns expected
 * failures into CredentialStoreException. Inside, Get and Delete search by attributes and unlock
 * what they find locked, while Set unlocks the collection and creates the item there. A reply that
 * asks for a prompt counts as a failure.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;
using Tmds.DBus.Protocol;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>
/// Secrets in the desktop's Secret Service (gnome-keyring, KWallet) over the session bus: items in
/// the default collection with the attributes application=olvex-view and key=&lt;key&gt;. The secret
/// travels in an encrypted session; "plain" is used only when the service refuses encryption.
/// Calls never prompt: a locked keyring is a failure the caller handles.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    public const string ApplicationName = "olvex-view";
    public const string PlainAlgorithm = "plain";
    private const string LoginCollection = "/org/freedesktop/secrets/collection/login";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    /// <summary>
    /// Bounds one whole Get, Set or Delete with all its round trips, not each D-Bus call.
    /// ConnectAsync does not go through Run, so this limit does not cover it.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly SecretServiceClient client;
    private readonly string session;
    /// <summary>
    /// Null means a plain session, where Get and Set pass the bytes through as they are.
    /// </summary>
    private readonly DhIetf1024Sha256Aes128? encryption;
    private readonly string collection;

    private SecretServiceCredentialStore(SecretServiceClient client, string session, DhIetf1024Sha256Aes128? encryption, string collection)
    {
        this.client = client;
        this.session = session;
        this.encryption = encryption;
        this.collection = collection;
    }

    /// <summary>The session algorithm in use.</summary>
    public string SessionAlgorithm => encryption is null ? PlainAlgorithm : DhIetf1024Sha256Aes128.Algorithm;

    public static async Task<SecretServiceCredentialStore> ConnectAsync(string busAddress, ILogger log)
    {
        var client = await SecretServiceClient.ConnectAsync(busAddress).ConfigureAwait(false);
        try
        {
            DhIetf1024Sha256Aes128? encryption = new();
            string session;
            try
            {
                var (output, path) = await client.OpenSessionAsync(DhIetf1024Sha256Aes128.Algorithm, encryption.PublicKey).ConfigureAwait(false);
                // The service's output completes the key exchange, so this must come before the
                // first Encrypt or Decrypt.
                encryption.Complete(output);
                session = path;
            }
            catch (DBusErrorReplyException ex) when (ex.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
            {
                log.LogWarning("The Secret Service refuses encrypted sessions; secrets travel over the session bus unencrypted.");
                // The field must agree with the session opened next: null makes Get and Set skip
                // encryption. Only the NotSupported error leads here; any other failure ends the
                // connect.
                encryption = null;
                (_, session) = await client.OpenSessionAsync(PlainAlgorithm, null).ConfigureAwait(false);
            }
            var collection = await FindCollectionAsync(client).ConfigureAwait(false);
            return new SecretServiceCredentialStore(client, session, encryption, collection);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    public string? Get(string key) => Run(async () =>
    {
        var item = await FindItemAsync(key).ConfigureAwait(false);
        if (item is null) return null;
        var (parameters, value) = await client.GetSecretAsync(item, session).ConfigureAwait(false);
        // In a plain session this is the same array as value, so the wipe below clears the
        // received bytes too.
        var plain = encryption is null ? value : encryption.Decrypt(parameters, value);
        try
        {
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    });

    public void Set(string key, string value) => Run(async () =>
    {
        // Unlocking comes first, so a locked keyring fails before the secret is turned into bytes.
        await UnlockAsync([collection]).ConfigureAwait(false);
        var plain = Encoding.UTF8.GetBytes(value);
        try
        {
            // A plain session sends empty parameters and a separate copy of the bytes, so wiping
            // plain does not alter the array given to the client.
            var (parameters, secret) = encryption is null ? (Array.Empty<byte>(), plain.ToArray()) : encryption.Encrypt(plain);
            var (_, prompt) = await client.CreateItemAsync(collection, $"Olvex View ({key})", Attributes(key), session,
                parameters, secret, "text/plain; charset=utf8").ConfigureAwait(false);
            // With a prompt pending the item is not stored yet; throwing lets the caller keep the
            // secret elsewhere instead of taking it as saved.
            if (prompt != SecretServiceClient.NoPrompt) throw new CredentialStoreException("The keyring asks for confirmation to store the secret.");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        // Run needs a result type; the value itself is ignored.
        return true;
    });

    public void Delete(string key) => Run(async () =>
    {
        // Removes all matches, unlike Get, which reads one. With one unlocked item A and one
        // locked item B, B is unlocked first, then A and B are deleted. No match is a success, and
        // a prompt midway throws with the earlier items already gone.
        var (unlocked, locked) = await client.SearchItemsAsync(Attributes(key)).ConfigureAwait(false);
        if (locked.Length > 0) await UnlockAsync(locked).ConfigureAwait(false);
        foreach (var item in unlocked.Concat(locked))
        {
            var prompt = await client.DeleteItemAsync(item).ConfigureAwait(false);
            if (prompt != SecretServiceClient.NoPrompt) throw new CredentialStoreException("The keyring asks for confirmation to delete the secret.");
        }
        return true;
    });

    /// <summary>
    /// Used both to store and to search, so changing a name or value here would leave items stored
    /// before it unfindable.
    /// </summary>
    private static Dictionary<string, string> Attributes(string key) => new()
    {
        ["application"] = ApplicationName,
        ["key"] = key,
    };

    private async Task<string?> FindItemAsync(string key)
    {
        var (unlocked, locked) = await client.SearchItemsAsync(Attributes(key)).ConfigureAwait(false);
        // An unlocked match is preferred because it needs no Unlock call, which could fail on a
        // prompt.
        if (unlocked.Length > 0) return unlocked[0];
        if (locked.Length == 0) return null;
        await UnlockAsync(locked).ConfigureAwait(false);
        return locked[0];
    }

    private async Task UnlockAsync(string[] objects)
    {
        // The collection is asked for its state first and left alone when already open. Item paths
        // skip this check, since the search has just reported them locked.
        if (objects.Length == 1 && objects[0] == collection && !await client.IsLockedAsync(collection, CollectionInterface).ConfigureAwait(false))
            return;
        var (_, prompt) = await client.UnlockAsync(objects).ConfigureAwait(false);
        if (prompt != SecretServiceClient.NoPrompt) throw new CredentialStoreException("The keyring is locked.");
    }

    private static async Task<string> FindCollectionAsync(SecretServiceClient client)
    {
        var alias = await client.ReadAliasAsync("default").ConfigureAwait(false);
        if (alias != SecretServiceClient.NoPrompt) return alias;
        try
        {
            // The answer is dropped: the call only probes whether the login collection exists. A
            // locked one is accepted, and Set unlocks it later.
            await client.IsLockedAsync(LoginCollection, CollectionInterface).ConfigureAwait(false);
            return LoginCollection;
        }
        catch (DBusErrorReplyException)
        {
            throw new CredentialStoreException("The Secret Service has no default collection.");
        }
    }

    /// <summary>
    /// Task.Run moves the work to the thread pool, so blocking here cannot deadlock on the caller's
    /// synchronization context. A timeout ends the wait, not the work: a Set reported as failed may
    /// still reach the keyring. Exception types not listed below pass through unchanged.
    /// </summary>
    private static T Run<T>(Func<Task<T>> call)
    {
        try
        {
            return Task.Run(call).WaitAsync(CallTimeout).GetAwaiter().GetResult();
        }
        catch (CredentialStoreException)
        {
            throw;
        }
        catch (TimeoutException)
        {
            throw new CredentialStoreException("The Secret Service did not answer in time.");
        }
        catch (Exception ex) when (ex is DBusErrorReplyException or DBusConnectionClosedException or DBusConnectionException
                                       or CryptographicException or ObjectDisposedException or IOException)
        {
            throw new CredentialStoreException("The Secret Service failed: " + ex.Message, ex);
        }
    }

    public void Dispose()
    {
        try
        {
            // A shorter limit than for the other calls, so a silent service holds up the exit for
            // about a second at most.
            client.CloseSessionAsync(session).WaitAsync(TimeSpan.FromSeconds(1)).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Closing is a courtesy; the session ends with the connection anyway.
        }
        client.Dispose();
    }
}
