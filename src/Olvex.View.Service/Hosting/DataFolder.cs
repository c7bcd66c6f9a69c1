namespace Olvex.View.Service.Hosting;

/// <summary>
/// Makes a folder of the service and everything in it owner-only, whatever modes it had: folders
/// 0700, files 0600. Symbolic links are not followed.
/// </summary>
internal static class DataFolder
{
    private const UnixFileMode OpenToOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates or tightens the folder; returns how many entries had to be tightened.</summary>
    /// <exception cref="InvalidOperationException">The folder is open to others and cannot be tightened.</exception>
    public static int Secure(string path)
    {
        OwnerOnlyWriter.CreateDirectory(path);
        if (OperatingSystem.IsWindows())
        {
            return 0;
        }
        try
        {
            var tightened = Tighten(path) ? 1 : 0;
            var walk = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                AttributesToSkip = FileAttributes.ReparsePoint,
                IgnoreInaccessible = false,
            };
            foreach (var entry in Directory.EnumerateFileSystemEntries(path, "*", walk))
            {
                tightened += Tighten(entry) ? 1 : 0;
            }
            return tightened;
        }
        catch (Exception error) when (error is UnauthorizedAccessException or IOException)
        {
            throw new InvalidOperationException(
                $"The data folder {path} is open to other users and could not be made owner-only ({error.Message}); run: chmod -R go-rwx '{path}'",
                error);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool Tighten(string path)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & OpenToOthers) == 0)
        {
            return false;
        }
        File.SetUnixFileMode(path, mode & ~OpenToOthers);
        return true;
    }
}
