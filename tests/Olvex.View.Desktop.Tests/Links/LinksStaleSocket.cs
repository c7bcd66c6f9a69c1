using System.Runtime.InteropServices;
using System.Text;

namespace Olvex.View.Desktop.Tests;

/// <summary>Leaves a bound, closed Unix socket file behind, as a crashed process does (.NET would remove its own).</summary>
internal static class LinksStaleSocket
{
    public static void Create(string path)
    {
        int fd = socket(1, 1, 0);
        if (fd < 0) throw new InvalidOperationException("socket() failed");
        try
        {
            var address = new byte[110];
            address[0] = 1; // AF_UNIX, little-endian sa_family_t
            var name = Encoding.UTF8.GetBytes(path);
            name.CopyTo(address, 2);
            if (bind(fd, address, address.Length) != 0) throw new InvalidOperationException("bind() failed");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc")] private static extern int socket(int domain, int type, int protocol);
    [DllImport("libc")] private static extern int bind(int fd, byte[] address, int length);
    [DllImport("libc")] private static extern int close(int fd);
}
