namespace Olvex.Runtime.Http;

/// <summary>One request as handed to the transport.</summary>
public sealed class HttpRequestData
{
    public HttpRequestData(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public List<KeyValuePair<string, string>> Headers { get; } = new();
    public byte[]? Body { get; set; }
    public string? ContentType { get; set; }
    /// <summary>Filled by the transport as the body arrives.</summary>
    public HttpTransferProgress Progress { get; } = new();

    /// <summary>The most body bytes the answer may have; a longer answer is cut off and fails.</summary>
    public long MaxBodyBytes { get; set; } = HttpService.DefaultTextBytes;
}
