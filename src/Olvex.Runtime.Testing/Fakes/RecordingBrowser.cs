namespace Olvex.Runtime.Services.Fakes;

public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    /// <summary>Records the address but reports that no browser took it, as a machine without one would.</summary>
    public bool Fails { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }
}
