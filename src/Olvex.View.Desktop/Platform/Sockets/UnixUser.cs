using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform.Sockets;

/// <summary>The user this process runs as.</summary>
public static partial class UnixUser
{
    public static uint EffectiveUserId() => geteuid();

    [LibraryImport("libc", SetLastError = false)]
    private static partial uint geteuid();
}
