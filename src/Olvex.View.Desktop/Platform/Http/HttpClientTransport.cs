/*
 * Sends one request and turns nearly every outcome into an HttpResponseData, so callers see
 * exceptions mainly for their own cancellation. SendAsync builds the message, picks the client for
 * its host and port, waits for the headers, then lets CappedBodyReader read the body. One
 * IdleTimer, linked to the caller's token, covers both waits. Failures before the headers become
 * "no answer"; later ones keep the status code, except a stalled body, which also counts as no
 * answer.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Http;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// The app's HTTP client: one connection pool per host and port (SocketsHttpHandler), certificates
/// always validated against that host and port. No total time limit; a connection that cannot be
/// made in <see cref="HttpLimits.ConnectTimeout"/>, or an answer that sends no byte for
/// <see cref="HttpLimits.IdleTimeout"/>, ends as no answer. Never logs headers or bodies (they
/// carry the session token and passwords).
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>
    /// Filled on first use by ClientFor and emptied by Dispose; requests to the same host and port
    /// share a client and its open connections.
    /// </summary>
    private readonly ConcurrentDictionary<(string Host, int Port), HttpClient> clients = new();
    private readonly ServiceCertificateValidator validator;
    private readonly HttpLimits limits;
    private readonly ILogger log;

    public HttpClientTransport(IReadOnlyList<TrustedService> trusted, ILogger log, HttpLimits? limits = null)
    {
        this.log = log;
        this.limits = limits ?? HttpLimits.Default;
        validator = new ServiceCertificateValidator(trusted);
    }

    public HttpLimits Limits => limits;

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        using var message = BuildMessage(request, out var buildError);
        if (message is null) return HttpResponseData.NoAnswer(buildError!);

        // One timer for "nothing arrived": restarted before every wait for bytes.
        using var idle = new IdleTimer(limits.IdleTimeout, cancellationToken);
        HttpResponseMessage response;
        try
        {
            // ResponseHeadersRead returns as soon as the headers are in. Without it the client
            // would buffer the whole body first, out of reach of the byte cap, the progress count
            // and the timer restarts.
            response = await ClientFor(message.RequestUri!).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // This case must come first: the idle token is linked to the caller's, so a caller's
            // cancel also makes Fired true and would otherwise be reported as a timeout.
            throw;
        }
        catch (OperationCanceledException ex)
        {
            // The handler reports its connect timeout as a cancellation with an inner
            // TimeoutException. With the default limits, a connection that hangs ends after 15 s
            // with the connect message, and a connected server that stays silent ends after 30 s
            // with the idle one.
            return HttpResponseData.NoAnswer(idle.Fired && ex.InnerException is not TimeoutException
                ? NoByteFor()
                : $"Could not connect within {Seconds(limits.ConnectTimeout)} s");
        }
        catch (HttpRequestException ex)
        {
            log.LogDebug("{Method} {Host} failed: {Error}", request.Method, message.RequestUri?.Host, ex.Message);
            // The inner exception usually names the actual cause, such as a refused socket, so its
            // message is preferred.
            return HttpResponseData.NoAnswer(ex.InnerException?.Message ?? ex.Message);
        }

        using (response)
        {
            var contentType = response.Content.Headers.ContentType;
            try
            {
                // Null means the body is longer than MaxBodyBytes; an empty body comes back as an
                // empty array and is a normal answer.
                var body = await CappedBodyReader.ReadAsync(response.Content, request.MaxBodyBytes, request.Progress, idle).ConfigureAwait(false);
                if (body is null)
                {
                    log.LogWarning("{Method} {Host}: the answer is larger than the limit of {Limit} bytes and was cut off.",
                        request.Method, message.RequestUri?.Host, request.MaxBodyBytes);
                    return new HttpResponseData
                    {
                        Answered = true,
                        StatusCode = (int)response.StatusCode,
                        CharSet = contentType?.CharSet,
                        MediaType = contentType?.MediaType,
                        Error = $"The answer is larger than the limit of {request.MaxBodyBytes} bytes.",
                    };
                }
                return new HttpResponseData
                {
                    Answered = true,
                    StatusCode = (int)response.StatusCode,
                    Body = body,
                    CharSet = contentType?.CharSet,
                    MediaType = contentType?.MediaType,
                };
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                throw;
            }
            catch (OperationCanceledException)
            {
                // The body stalled: the same as no answer at all.
                return HttpResponseData.NoAnswer(NoByteFor());
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException)
            {
                // The headers did arrive, so the status is kept and Body is left unset. The
                // reader's own IOException for a body shorter than its declared length also ends
                // here.
                return new HttpResponseData
                {
                    Answered = true,
                    StatusCode = (int)response.StatusCode,
                    CharSet = contentType?.CharSet,
                    MediaType = contentType?.MediaType,
                    Error = "The answer broke off: " + (ex.InnerException?.Message ?? ex.Message),
                };
            }
        }
    }

    /// <summary>
    /// The callback captures the key, so each connection of this client is checked against the host
    /// and port it was made for. A client must therefore not be shared across keys.
    /// </summary>
    private HttpClient ClientFor(Uri uri) => clients.GetOrAdd((uri.IdnHost, uri.Port), key =>
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = limits.ConnectTimeout,
            // Redirects are not followed: only a 2xx answer counts, and a service never sends the app
            // (or its token) elsewhere.
            AllowAutoRedirect = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => ValidateCertificate(key.Host, key.Port, certificate, chain, errors),
            },
        };
        // HttpClient's default timeout of 100 s would cut off a wait for headers when IdleTimeout
        // is set longer.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    });

    private static HttpRequestMessage? BuildMessage(HttpRequestData request, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = "Malformed URL";
            return null;
        }
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        foreach (var (name, value) in request.Headers)
        {
            // Request headers refuse content headers such as Content-Language; those need a
            // content object to sit on, so an empty one is made for them.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (request.Body is { Length: > 0 } body)
        {
            var content = new ByteArrayContent(body);
            if (request.ContentType is not null)
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            message.Content = content;
        }
        return message;
    }

    /// <summary>
    /// Runs during the TLS handshake of a new connection, not for each request. False fails the
    /// handshake, which SendAsync reports as no answer.
    /// </summary>
    private bool ValidateCertificate(string host, int port, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var ok = validator.Validate(host, port, certificate, chain, errors);
        if (!ok) log.LogWarning("The certificate of {Host}:{Port} is not trusted ({Errors}).", host, port, errors);
        return ok;
    }

    private string NoByteFor() => $"No byte arrived for {Seconds(limits.IdleTimeout)} s";

    /// <summary>
    /// Up to three decimals and always a point: 30 s gives "30", 1.5 s gives "1.5".
    /// </summary>
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Each client owns its handler, so this also closes its pooled connections.
        foreach (var client in clients.Values) client.Dispose();
        clients.Clear();
    }
}
