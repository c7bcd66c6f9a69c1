using Olvex.Runtime.Http;

namespace Olvex.Bench.Panorama;

/// <summary>Answers every request with the same bytes, already in memory, from a worker thread as a real transport does.</summary>
internal sealed class MemoryTransport(byte[] body) : IHttpTransport
{
    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken) =>
        Task.Run(() => new HttpResponseData { Answered = true, StatusCode = 200, Body = body, MediaType = "image/jpeg" }, cancellationToken);
}
