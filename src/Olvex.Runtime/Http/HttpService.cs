using Olvex.Runtime.Services;

namespace Olvex.Runtime.Http;

/// <summary>Makes exchanges for routines: the transport and the picture decoder of the scene.</summary>
public sealed class HttpService
{
    private readonly ServiceRegistry services;

    internal HttpService(ServiceRegistry services) => this.services = services;

    public HttpExchange Get(string url) => new(services.Get<IHttpTransport>(), null, "GET", url, false);

    public HttpExchange Post(string url) => new(services.Get<IHttpTransport>(), null, "POST", url, false);

    /// <summary>A GET whose body is decoded into a texture, off the main thread.</summary>
    public HttpExchange GetTexture(string url) =>
        new(services.Get<IHttpTransport>(), services.Get<IImageDecoder>(), "GET", url, true);
}
