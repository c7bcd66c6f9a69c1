namespace Olvex.View.Service.Security;

/// <summary>Reads a secret that the operator keeps in a file; the file must be readable by its owner only.</summary>
internal static class SecretFile
{
    private const UnixFileMode OpenToOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <exception cref="InvalidOperationException">Missing, or open to other users.</exception>
    public static byte[] Read(string path, string what)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new InvalidOperationException($"The {what} file {full} does not exist.");
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & OpenToOthers) != 0)
        {
            throw new InvalidOperationException($"The {what} file {full} is open to other users; run: chmod 600 '{full}'");
        }
        return File.ReadAllBytes(full);
    }
}
