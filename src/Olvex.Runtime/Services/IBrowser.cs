namespace Olvex.Runtime.Services;

/// <summary>Opens a page in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Hands <paramref name="url"/> to the system's browser; false when nothing could take it (the caller tells the user).</summary>
    bool Open(string url);
}
