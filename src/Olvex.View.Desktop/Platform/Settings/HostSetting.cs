namespace Olvex.View.Desktop.Platform.Settings;

/// <summary>A service host setting: "host" or "host:port", no scheme, no path.</summary>
public static class HostSetting
{
    /// <summary>
    /// The host in its plain form ("https://a.example/" gives "a.example"), or null when it is not
    /// a host and port.
    /// </summary>
    public static string? Normalise(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var text = value.Trim();
        if (text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) text = text["https://".Length..];
        text = text.TrimEnd('/');
        if (text.Length == 0 || text.IndexOfAny(['/', '?', '#', '@', '\\', ' ', '\t']) >= 0) return null;
        if (!Uri.TryCreate("https://" + text, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return null;
        if (uri.AbsolutePath != "/" || uri.UserInfo.Length > 0) return null;
        return text;
    }
}
