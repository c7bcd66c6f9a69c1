using System.Net.Sockets;

namespace Olvex.View.Desktop.Platform.Sockets;

/// <summary>
/// Listening Unix sockets that only their owner can reach: mode 0600 right after bind, and every
/// accepted peer is checked to be the same user.
/// </summary>
public static class OwnerOnlySocket
{
    /// <summary>
    /// Binds and listens at <paramref name="path"/>. A stale socket left by a dead process is removed
    /// first; a live one, or a path that is not a socket, is left alone and the call fails.
    /// </summary>
    public static Socket Listen(string path, int backlog = 8)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null && !Directory.Exists(directory))
            throw new DirectoryNotFoundException($"The folder of {path} does not exist.");
        RemoveIfStale(path);

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Connects to a listening socket; null when nothing listens there.</summary>
    public static Socket? TryConnect(string path)
    {
        if (!File.Exists(path)) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Removes a socket file nobody listens on. Throws when the path is something else or is in use.</summary>
    public static void RemoveIfStale(string path)
    {
        if (!File.Exists(path)) return;
        var status = UnixFileStatus.Of(path);
        if (status is { IsSocket: false })
            throw new IOException($"{path} exists and is not a socket; it is left alone.");
        using (var live = TryConnect(path))
        {
            if (live is not null) throw new IOException($"Another process already listens on {path}.");
        }
        File.Delete(path);
    }

    /// <summary>Accepts the next peer of the same user; others are closed at once and reported.</summary>
    public static async Task<Socket> AcceptSameUserAsync(Socket listener, Action<string> refused, CancellationToken cancellationToken)
    {
        while (true)
        {
            var peer = await listener.AcceptAsync(cancellationToken).ConfigureAwait(false);
            if (PeerCredentials.IsSameUser(peer)) return peer;
            var uid = PeerCredentials.PeerUserId(peer);
            peer.Dispose();
            refused(uid is null ? "a peer whose user cannot be told" : $"a peer of user {uid}");
        }
    }
}
