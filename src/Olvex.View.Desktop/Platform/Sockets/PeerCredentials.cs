using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform.Sockets;

/// <summary>Who is at the other end of a Unix socket (SO_PEERCRED on Linux, getpeereid on macOS).</summary>
public static partial class PeerCredentials
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>The peer's user id, or null when the system cannot tell.</summary>
    public static uint? PeerUserId(Socket socket)
    {
        if (OperatingSystem.IsLinux())
        {
            // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
            Span<byte> ucred = stackalloc byte[12];
            int length = ucred.Length;
            int result;
            unsafe
            {
                fixed (byte* p = ucred)
                    result = getsockopt((int)socket.Handle, SolSocket, SoPeerCred, p, ref length);
            }
            return result == 0 && length >= 8 ? BitConverter.ToUInt32(ucred[4..8]) : null;
        }
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            return getpeereid((int)socket.Handle, out var uid, out _) == 0 ? uid : null;
        }
        return null;
    }

    /// <summary>True only when the peer is known to be this process's user.</summary>
    public static bool IsSameUser(Socket socket) => PeerUserId(socket) is uint uid && uid == UnixUser.EffectiveUserId();

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int getsockopt(int socket, int level, int name, byte* value, ref int length);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getpeereid(int socket, out uint uid, out uint gid);
}
