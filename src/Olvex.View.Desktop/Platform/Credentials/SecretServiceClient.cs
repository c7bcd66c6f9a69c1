/*
 * Speaks the Secret Service protocol over one D-Bus connection that this class owns. Each call
 * writes a header whose signature must match the arguments written after it, then reads the reply
 * in the order the service sends it. OpenSessionAsync has to come before GetSecretAsync and
 * CreateItemAsync, because both take the session path it returns. Prompt paths are handed back
 * without being acted on, so the caller must compare them with NoPrompt to learn whether the
 * operation is done. Error replies surface as exceptions from the returned tasks.
 */
using Tmds.DBus.Protocol;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>The Secret Service D-Bus calls the credential store needs, one method each.</summary>
internal sealed class SecretServiceClient : IDisposable
{
    private const string Destination = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string SessionInterface = "org.freedesktop.Secret.Session";
    /// <summary>
    /// The path the service returns where no prompt is needed, and also where an alias has no
    /// collection. Any other prompt path means the operation still waits for the user.
    /// </summary>
    public const string NoPrompt = "/";

    private readonly DBusConnection connection;

    private SecretServiceClient(DBusConnection connection) => this.connection = connection;

    public static async Task<SecretServiceClient> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return new SecretServiceClient(connection);
        }
        catch
        {
            // No instance exists yet to own the connection, so a failed connect has to release it
            // here before the exception goes on.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>OpenSession: the service's output (its public key for dh, empty for plain) and the session path.</summary>
    public Task<(byte[] Output, string Session)> OpenSessionAsync(string algorithm, byte[]? publicKey)
    {
        // The task is returned without being awaited, so the writer is disposed before the reply
        // arrives. That works because CreateMessage has already taken the finished message out of
        // it.
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: ServicePath, @interface: ServiceInterface, member: "OpenSession", signature: "sv");
        writer.WriteString(algorithm);
        if (publicKey is null)
        {
            // The signature "sv" demands a variant even when there is no key to send, so a string
            // variant fills the place.
            writer.WriteVariantString("");
        }
        else
        {
            // A variant is a signature followed by its value; writing "ay" and then the bytes
            // builds by hand the variant that carries the public key.
            writer.WriteSignature("ay");
            writer.WriteArray(publicKey);
        }
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            var output = reader.ReadVariantValue();
            var session = reader.ReadObjectPathAsString();
            // Only an array variant is read as bytes. Any other type, such as the string a plain
            // session may answer with, becomes an empty array instead of a failed conversion.
            var bytes = output.Type == VariantValueType.Array ? output.GetArray<byte>() : Array.Empty<byte>();
            return (bytes, session);
        }, null);
    }

    /// <summary>
    /// The call goes to the session's own object path, not to the service path, and its reply
    /// carries nothing to read.
    /// </summary>
    public Task CloseSessionAsync(string session)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: session, @interface: SessionInterface, member: "Close", signature: "");
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>The collection behind an alias, or "/" when the alias is not set.</summary>
    public Task<string> ReadAliasAsync(string alias)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: ServicePath, @interface: ServiceInterface, member: "ReadAlias", signature: "s");
        writer.WriteString(alias);
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    /// <summary>
    /// Asks the standard Properties interface; the second argument says which interface the
    /// property belongs to. A path that does not exist brings an error reply, which the credential
    /// store uses to test whether a collection is there.
    /// </summary>
    public Task<bool> IsLockedAsync(string path, string @interface)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: path, @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
        writer.WriteString(@interface);
        writer.WriteString("Locked");
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool(), null);
    }

    /// <summary>Unlock without a prompt: the objects now unlocked, and the prompt path ("/" when none is needed).</summary>
    public Task<(string[] Unlocked, string Prompt)> UnlockAsync(string[] objects)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: ServicePath, @interface: ServiceInterface, member: "Unlock", signature: "ao");
        // The signature is "ao", an array of object paths, so the strings are wrapped; a plain
        // string array would be sent as "as" and not match.
        writer.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray());
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            var unlocked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, reader.ReadObjectPathAsString());
        }, null);
    }

    /// <summary>Items whose attributes include all of <paramref name="attributes"/>, unlocked and locked.</summary>
    public Task<(string[] Unlocked, string[] Locked)> SearchItemsAsync(IReadOnlyDictionary<string, string> attributes)
    {
        // WriteStringDictionary takes the writer by ref, which C# does not allow for a using
        // variable, so try and finally do the disposal instead.
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Destination, path: ServicePath, @interface: ServiceInterface, member: "SearchItems", signature: "a{ss}");
            WriteStringDictionary(ref writer, attributes);
            return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply holds two arrays of the same type, unlocked first and locked second.
                // Swapping the two reads would compile and mix them up.
                var unlocked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                var locked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                return (unlocked, locked);
            }, null);
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>Item.GetSecret: (parameters, value) as the session sends them.</summary>
    public Task<(byte[] Parameters, byte[] Value)> GetSecretAsync(string item, string session)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: item, @interface: ItemInterface, member: "GetSecret", signature: "o");
        writer.WriteObjectPath(session);
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The reply is one struct: session path, parameters, value, content type. Structs
            // start on an 8-byte boundary, and the path has to be read, though it is not used, to
            // bring the reader to the two byte arrays.
            reader.AlignStruct();
            reader.ReadObjectPath();
            var parameters = reader.ReadArrayOfByte();
            var value = reader.ReadArrayOfByte();
            reader.ReadString();
            return (parameters, value);
        }, null);
    }

    /// <summary>Collection.CreateItem, replacing an item with the same attributes: (item, prompt).</summary>
    public Task<(string Item, string Prompt)> CreateItemAsync(string collection, string label, IReadOnlyDictionary<string, string> attributes,
        string session, byte[] parameters, byte[] value, string contentType)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            // Three arguments follow: the property dictionary "a{sv}", the secret struct
            // "(oayays)" and the replace flag "b". A change to any write below needs the same
            // change in this signature.
            writer.WriteMethodCallHeader(destination: Destination, path: collection, @interface: CollectionInterface, member: "CreateItem", signature: "a{sv}(oayays)b");
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString(label);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // The attributes are a dictionary inside a variant, so their signature is written
            // first, as with the public key in OpenSessionAsync.
            writer.WriteSignature("a{ss}");
            WriteStringDictionary(ref writer, attributes);
            writer.WriteDictionaryEnd(properties);
            // The field order is the one GetSecretAsync reads back: session path, parameters,
            // value, content type.
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(parameters);
            writer.WriteArray(value);
            writer.WriteString(contentType);
            // The replace flag: storing the same attributes again overwrites the item, so setting
            // a key twice leaves one item in the collection and not two.
            writer.WriteBool(true);
            return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // Tuple elements are evaluated from left to right, so the first path read is the
                // item and the second the prompt.
                return (reader.ReadObjectPathAsString(), reader.ReadObjectPathAsString());
            }, null);
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>Item.Delete: the prompt path ("/" when none is needed).</summary>
    public Task<string> DeleteItemAsync(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: item, @interface: ItemInterface, member: "Delete", signature: "");
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    /// <summary>
    /// The writer is a struct that holds its own position, so it is passed by ref; a copy would
    /// advance without the caller's writer following.
    /// </summary>
    private static void WriteStringDictionary(ref MessageWriter writer, IReadOnlyDictionary<string, string> values)
    {
        // The returned marker remembers where the dictionary began, and WriteDictionaryEnd needs
        // it to fill in the length once the entries are written. An empty dictionary is valid and
        // has no entries.
        var start = writer.WriteDictionaryStart();
        foreach (var (key, value) in values)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(start);
    }

    public void Dispose() => connection.Dispose();
}
