namespace Olvex.Runtime.Services;

/// <summary>Opens a page in the system browser.</summary>
public interface IBrowser
{
    void Open(string url);
}
