/*
 * Sends requests over a real HttpClient whose only trusted root is the certificate read from the
 * given PEM file. SendAsync copies the method, headers and body into an HTTP message and turns the
 * reply, or a failed connection, into HttpResponseData. Dispose the transport to close its
 * connections.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using Olvex.Runtime.Http;

namespace Olvex.View.Tests.Support;

/// <summary>
/// An HttpClient transport for tests against the reference service: trusts only the service's
/// exported certificate (custom root trust, host name still checked).
/// </summary>
public sealed class LoopbackTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client;

    public LoopbackTransport(string certificatePemPath)
    {
        var root = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePemPath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            // This callback replaces the default verdict, so the host name has to be checked here;
            // the chain built below says nothing about it.
            if (certificate is null || (errors & System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return false;
            using var chain = new X509Chain();
            // The machine's own root store is left out, so a certificate from a public authority
            // is refused as well.
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(root);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(new X509Certificate2(certificate));
        };
        client = new HttpClient(handler);
    }

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            // Values go in as they stand. A header the collection will not take is dropped
            // silently, because the result is ignored.
            foreach (var (name, value) in request.Headers) message.Headers.TryAddWithoutValidation(name, value);
            if (request.Body is not null)
            {
                message.Content = new ByteArrayContent(request.Body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType ?? "application/octet-stream");
            }
            using var response = await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
            // Error statuses such as 500 come through here as answers too, since SendAsync does
            // not throw for them.
            var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            return new HttpResponseData
            {
                Answered = true,
                StatusCode = (int)response.StatusCode,
                Body = body,
                CharSet = response.Content.Headers.ContentType?.CharSet,
                MediaType = response.Content.Headers.ContentType?.MediaType,
            };
        }
        catch (HttpRequestException ex)
        {
            // Covers failed connections and broken bodies. Cancellation raises a different
            // exception, which reaches the caller.
            return HttpResponseData.NoAnswer(ex.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
