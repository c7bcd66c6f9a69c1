namespace Olvex.Runtime.Services.Fakes;

public sealed class ScriptedDeepLinks : IDeepLinks
{
    public string? LaunchLink { get; set; }
    public event Action<string>? LinkActivated;

    /// <summary>Delivers a link as the operating system would (call on the main thread, between frames).</summary>
    public void Deliver(string url) => LinkActivated?.Invoke(url);
}
