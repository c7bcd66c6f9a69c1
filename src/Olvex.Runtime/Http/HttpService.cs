using Olvex.Runtime.Services;

namespace Olvex.Runtime.Http;

/// <summary>Makes exchanges for routines: the transport and the picture decoder of the scene.</summary>
public sealed class HttpService
{
    private readonly ServiceRegistry services;

    /// <summary>16 MiB: the size cap of a text or JSON answer unless the scene sets another.</summary>
    public const long DefaultTextBytes = 16L * 1024 * 1024;

    internal HttpService(ServiceRegistry services) => this.services = services;

    /// <summary>The size cap every new exchange starts with; an exchange may set its own.</summary>
    public long MaxTextBytes { get; set; } = DefaultTextBytes;

    public HttpExchange Get(string url) => new(services.Get<IHttpTransport>(), null, "GET", url, false, MaxTextBytes);

    public HttpExchange Post(string url) => new(services.Get<IHttpTransport>(), null, "POST", url, false, MaxTextBytes);

    /// <summary>
    /// A GET whose body is decoded into a texture, off the main thread. Only https addresses are
    /// fetched; anything else ends as a protocol error without a request.
    /// </summary>
    public HttpExchange GetTexture(string url) =>
        new(services.Get<IHttpTransport>(), services.Get<IImageDecoder>(), "GET", url, true, MaxTextBytes);
}
