/*
 * Builds the responses that scripted handlers give back, and reads paths and headers out of
 * recorded requests for assertions.
 */
using System.Text;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services.Fakes;

namespace Olvex.View.Tests.Support;

/// <summary>Canned answers for scripted handlers.</summary>
public static class Answers
{
    public static HttpResponseData Text(int status, string body) => ScriptedHttpTransport.Text(status, body);

    public static HttpResponseData Json(int status, string body) => new()
    {
        Answered = true,
        StatusCode = status,
        Body = Encoding.UTF8.GetBytes(body),
        CharSet = "utf-8",
        MediaType = "application/json",
    };

    public static HttpResponseData Empty(int status) => ScriptedHttpTransport.Bytes(status, Array.Empty<byte>());

    /// <summary>
    /// Stands for a failed connection, which is different from Empty, where the service did answer
    /// with a status.
    /// </summary>
    public static HttpResponseData NoAnswer() => HttpResponseData.NoAnswer("Connection refused");

    /// <summary>The path and query of a request, without scheme and host.</summary>
    public static string PathOf(HttpRequestData request) => new Uri(request.Url).PathAndQuery;

    /// <summary>
    /// Ignores the case of the name. A missing header gives null, which tests rely on to tell it
    /// from an empty value.
    /// </summary>
    public static string? Header(HttpRequestData request, string name) =>
        request.Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
