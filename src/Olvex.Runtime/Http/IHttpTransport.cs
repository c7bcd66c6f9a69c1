namespace Olvex.Runtime.Http;

/// <summary>Sends requests in the background. Implementations must honour cancellation.</summary>
public interface IHttpTransport
{
    Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken);
}
