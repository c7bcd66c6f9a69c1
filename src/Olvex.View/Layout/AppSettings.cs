using Olvex.View.Common;

namespace Olvex.View.Layout;

/// <summary>Deployment settings the scene hands to its components.</summary>
public sealed class AppSettings
{
    public string ReleaseUrl { get; set; } = "api.olvex.example";
    public string DevelopmentUrl { get; set; } = "dev-api.olvex.example";
    public string LocalUrl { get; set; } = "127.0.0.1:5001";
    public ContentUri UriToUse { get; set; } = ContentUri.Localhost;
    public string AccountHost { get; set; } = "account.olvex.example";
    public bool RememberSignInDetails { get; set; }
    /// <summary>The remember-me switch's state when the sign-in screen first shows.</summary>
    public bool RememberToggleDefault { get; set; } = true;
    public string? StoreLookupHost { get; set; }
    public long StoreId { get; set; } = 1234567890;
    public InterfaceState StartState { get; set; } = InterfaceState.SignIn;

    /// <summary>Size caps of the service's answers, in bytes: JSON and text, a thumbnail, a panorama.</summary>
    public long MaxTextBytes { get; set; } = 16L * 1024 * 1024;
    public long MaxThumbnailBytes { get; set; } = 8L * 1024 * 1024;
    public long MaxPanoramaBytes { get; set; } = 300L * 1000 * 1000;
    /// <summary>The decoded pixels all live thumbnails may hold together, in bytes.</summary>
    public long MaxThumbnailMemoryBytes { get; set; } = ThumbnailMemory.DefaultCapacity;
}
