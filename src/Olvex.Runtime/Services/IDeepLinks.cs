namespace Olvex.Runtime.Services;

/// <summary>Links the operating system hands to the app. Raised on the main thread.</summary>
public interface IDeepLinks
{
    /// <summary>The link the app was launched with, or null.</summary>
    string? LaunchLink { get; }
    event Action<string>? LinkActivated;
}
