using System.Globalization;
using Olvex.View.Desktop.Platform.Sockets;

namespace Olvex.View.Desktop.Platform.Settings;

/// <summary>
/// Where the app keeps its files, by the XDG base-directory rules: a variable counts only when it
/// holds an absolute path, otherwise the usual fallback under the home folder applies.
/// </summary>
public sealed class XdgPaths
{
    public const string AppFolder = "olvex-view";

    public XdgPaths(Func<string, string?> environment)
    {
        var home = environment("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        ConfigHome = Pick(environment("XDG_CONFIG_HOME"), Path.Combine(home, ".config"));
        StateHome = Pick(environment("XDG_STATE_HOME"), Path.Combine(home, ".local", "state"));
        DataHome = Pick(environment("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
        CacheHome = Pick(environment("XDG_CACHE_HOME"), Path.Combine(home, ".cache"));
        RuntimeDirectory = environment("XDG_RUNTIME_DIR") is { Length: > 0 } r && Path.IsPathRooted(r) ? r : null;
    }

    public static XdgPaths FromEnvironment() => new(Environment.GetEnvironmentVariable);

    public string ConfigHome { get; }
    public string StateHome { get; }
    public string DataHome { get; }
    public string CacheHome { get; }
    /// <summary>What the app keeps only to be faster (it may be deleted at any time).</summary>
    public string CacheDirectory => Path.Combine(CacheHome, AppFolder);
    /// <summary>$XDG_RUNTIME_DIR, or null when it is not set.</summary>
    public string? RuntimeDirectory { get; }

    public string ConfigDirectory => Path.Combine(ConfigHome, AppFolder);
    public string StateDirectory => Path.Combine(StateHome, AppFolder);
    public string LogFile => Path.Combine(StateDirectory, "olvex-view.log");
    public string DeviceIdFile => Path.Combine(StateDirectory, "device-id");
    /// <summary>Names of secrets the credential store still has to remove (no values).</summary>
    public string CredentialRemovalsFile => Path.Combine(StateDirectory, "credential-removals");
    public string ApplicationsDirectory => Path.Combine(DataHome, "applications");

    /// <summary>
    /// The folder for the link socket: $XDG_RUNTIME_DIR, else an owner-only folder of ours in the
    /// temporary folder.
    /// </summary>
    public string SocketDirectory()
    {
        if (RuntimeDirectory is not null) return RuntimeDirectory;
        var user = OperatingSystem.IsWindows() ? Environment.UserName : UnixUser.EffectiveUserId().ToString(CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), $"{AppFolder}-{user}");
        OwnerOnlyFile.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows() && !UnixFileStatus.IsPrivateDirectoryOfCurrentUser(folder))
            throw new IOException($"{folder} is not a private folder of this user.");
        return folder;
    }

    public string LinkSocketPath => Path.Combine(SocketDirectory(), "olvex-view.sock");

    private static string Pick(string? value, string fallback) =>
        value is { Length: > 0 } && Path.IsPathRooted(value) ? value : fallback;
}
