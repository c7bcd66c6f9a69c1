using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Http;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// The app's HTTP client: one shared handler (SocketsHttpHandler underneath), certificates always
/// validated against the request's own host and port. Never logs headers or bodies (they carry the
/// session token and passwords).
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client;
    private readonly ServiceCertificateValidator validator;
    private readonly ILogger log;

    public HttpClientTransport(IReadOnlyList<TrustedService> trusted, ILogger log)
    {
        this.log = log;
        validator = new ServiceCertificateValidator(trusted);
        // Redirects are not followed: only a 2xx answer counts, and a service never sends the app
        // (or its token) elsewhere.
        var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = ValidateCertificate, AllowAutoRedirect = false };
        client = new HttpClient(handler, disposeHandler: true);
    }

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        using var message = BuildMessage(request, out var buildError);
        if (message is null) return HttpResponseData.NoAnswer(buildError!);

        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return HttpResponseData.NoAnswer("Request timeout");
        }
        catch (HttpRequestException ex)
        {
            log.LogDebug("{Method} {Host} failed: {Error}", request.Method, message.RequestUri?.Host, ex.Message);
            return HttpResponseData.NoAnswer(ex.InnerException?.Message ?? ex.Message);
        }

        using (response)
        {
            var contentType = response.Content.Headers.ContentType;
            try
            {
                var body = await CappedBodyReader.ReadAsync(response.Content, request.MaxBodyBytes, cancellationToken).ConfigureAwait(false);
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
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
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

    private bool ValidateCertificate(HttpRequestMessage request, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var uri = request.RequestUri;
        if (uri is null) return false;
        var ok = validator.Validate(uri.IdnHost, uri.Port, certificate, chain, errors);
        if (!ok) log.LogWarning("The certificate of {Host}:{Port} is not trusted ({Errors}).", uri.IdnHost, uri.Port, errors);
        return ok;
    }

    public void Dispose() => client.Dispose();
}
