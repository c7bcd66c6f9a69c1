using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Platform.Sockets;

/// <summary>File type, owner and mode of a path, without following a final symbolic link (Linux statx).</summary>
public readonly partial record struct UnixFileStatus(uint Mode, uint OwnerId)
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;
    private const uint TypeMask = 0xF000, TypeSocket = 0xC000, TypeDirectory = 0x4000;

    public bool IsSocket => (Mode & TypeMask) == TypeSocket;
    public bool IsDirectory => (Mode & TypeMask) == TypeDirectory;
    /// <summary>Permission bits (e.g. 0700).</summary>
    public uint Permissions => Mode & 0xFFF;

    /// <summary>The status, or null when the path does not exist or the call is not available.</summary>
    public static UnixFileStatus? Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        Span<byte> buffer = stackalloc byte[256];
        int result;
        unsafe
        {
            fixed (byte* b = buffer)
                result = statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, b);
        }
        if (result != 0) return null;
        // struct statx: stx_uid at offset 20, stx_mode (16 bits) at offset 28.
        uint uid = BitConverter.ToUInt32(buffer[20..24]);
        uint mode = BitConverter.ToUInt16(buffer[28..30]);
        return new UnixFileStatus(mode, uid);
    }

    /// <summary>A real folder (not a link) owned by this user that no one else may enter.</summary>
    public static bool IsPrivateDirectoryOfCurrentUser(string path)
    {
        var status = Of(path);
        if (status is null) return !OperatingSystem.IsLinux() && Directory.Exists(path);
        var s = status.Value;
        return s.IsDirectory && s.OwnerId == UnixUser.EffectiveUserId() && (s.Permissions & 0x3F) == 0;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* buffer);
}
