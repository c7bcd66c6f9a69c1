namespace Olvex.Runtime.Http;

/// <summary>What came back: a status and the body bytes, or no answer at all.</summary>
public sealed class HttpResponseData
{
    public bool Answered { get; init; }
    public int StatusCode { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>Character set named by the answer's content type, if any.</summary>
    public string? CharSet { get; init; }
    public string? MediaType { get; init; }
    /// <summary>Why there was no answer, or why the body broke off.</summary>
    public string? Error { get; init; }

    public static HttpResponseData NoAnswer(string error) => new() { Answered = false, Error = error };
}
