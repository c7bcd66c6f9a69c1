/*
 * Creates directories and replaces files with owner-only Unix modes; on Windows the mode steps are
 * skipped. Content goes to a temporary file beside the target, which is then moved over it, so the
 * target is not opened for writing itself.
 */
namespace Olvex.View.Service;

/// <summary>Writes files that only the current user may read.</summary>
internal static class OwnerOnlyFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerAll = OwnerReadWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The mode is given at creation, so a directory that already exists keeps the one it has.
    /// Execute is included because Unix needs it to enter a directory.
    /// </summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerAll);
    }

    public static void WriteAllBytes(string path, byte[] contents)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerReadWrite;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(contents);
        }
        if (!OperatingSystem.IsWindows())
        {
            // The creation mode has no effect on a file that already exists, such as a temporary
            // left by an interrupted write and reopened by FileMode.Create. Setting the mode again
            // before the move covers that case.
            File.SetUnixFileMode(temporary, OwnerReadWrite);
        }
        File.Move(temporary, path, overwrite: true);
    }

    public static void WriteAllText(string path, string contents) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(contents));

    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            File.SetUnixFileMode(path, OwnerReadWrite);
        }
    }
}
