using System.Text;

namespace Olvex.View.Desktop.Links;

/// <summary>Which links the desktop hands to the app: absolute https or olvex-view: addresses, at most 4 KiB.</summary>
public static class LinkAcceptance
{
    public const int MaxBytes = 4096;
    public const string Scheme = "olvex-view";

    /// <summary>Null when the link is acceptable, else why not.</summary>
    public static string? Reject(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "the link is empty";
        if (Encoding.UTF8.GetByteCount(link) > MaxBytes) return $"the link is longer than {MaxBytes} bytes";
        if (link.Any(char.IsControl)) return "the link holds control characters";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return "the link is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length == 0 ? "the link has no host" : null;
        if (uri.Scheme == Scheme) return null;
        return $"the scheme \"{uri.Scheme}\" is not handled";
    }
}
