/*
 * Builds the service's data path from XDG_DATA_HOME, or from ~/.local/share when that is unset,
 * blank or relative; it does not create the directory.
 */
namespace Olvex.View.Service;

internal static class DataDirectoryLocator
{
    public static string Default()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "olvex-view-service");
    }
}
