/*
 * Runs a real HTTPS server on loopback so that the desktop's transport can be tested against
 * faults on the wire. StartAsync creates the certificate, binds a free port and records it in
 * Authority; Transport then builds a client that trusts that certificate for that address. On
 * assigns an answer to a path, and the static members supply answers, from plain replies to stalls
 * and broken connections. Dispose the service at the end of a test to stop the server and release
 * the certificate.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.View.Desktop.Platform.Http;

namespace Olvex.View.Tests.Support;

/// <summary>
/// A small HTTPS service on loopback that answers each path as the test says: well, with a fault
/// of its own, with nonsense, or not at all. The app talks to it through the desktop's transport.
/// </summary>
public sealed class FaultyService : IAsyncDisposable
{
    /// <summary>
    /// Keyed by path plus query, compared exactly. Server threads read it while a test may still be
    /// adding routes, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> routes = new();
    private readonly WebApplication web;
    private readonly X509Certificate2 certificate;

    private FaultyService(WebApplication web, X509Certificate2 certificate)
    {
        this.web = web;
        this.certificate = certificate;
    }

    /// <summary>
    /// Empty until StartAsync has bound the port; Transport takes the port number from it.
    /// </summary>
    public string Authority { get; private set; } = "";

    public static async Task<FaultyService> StartAsync()
    {
        var certificate = SelfSigned();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so services running side by side do not
        // collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var web = builder.Build();
        // Created before the handler is set because the handler reads its routes. They are looked
        // up at each request, so On also works after the start.
        var service = new FaultyService(web, certificate);
        web.Run(context =>
        {
            var key = context.Request.Path + context.Request.QueryString;
            return service.routes.TryGetValue(key, out var answer) ? answer(context) : Status(404, "")(context);
        });
        await web.StartAsync();
        // The chosen port is known only once the server has started, so the address is read here
        // and not earlier.
        var address = new Uri(web.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First());
        service.Authority = $"127.0.0.1:{address.Port}";
        return service;
    }

    /// <summary>The desktop's transport trusting only this service, with short limits.</summary>
    public HttpClientTransport Transport(HttpLimits limits)
    {
        var port = int.Parse(Authority.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        // RawData holds the certificate without its private key, which is all a client needs to
        // recognise the server.
        return new HttpClientTransport([new TrustedService("127.0.0.1", port, [X509CertificateLoader.LoadCertificate(certificate.RawData)])], NullLogger.Instance, limits);
    }

    public FaultyService On(string pathAndQuery, Func<HttpContext, Task> answer)
    {
        routes[pathAndQuery] = answer;
        return this;
    }

    /// <summary>
    /// Returns a delegate that runs anew for each request, so one answer can serve the same path
    /// repeatedly.
    /// </summary>
    public static Func<HttpContext, Task> Status(int status, string text, string contentType = "text/plain; charset=utf-8") => context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(text);
    };

    public static Func<HttpContext, Task> Json(string body) => Status(200, body, "application/json; charset=utf-8");

    /// <summary>The JSON with a UTF-8 byte-order mark before it.</summary>
    public static Func<HttpContext, Task> JsonWithMark(string body) => async context =>
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(body)).ToArray());
    };

    /// <summary>Takes the request and never answers.</summary>
    public static Func<HttpContext, Task> Stall => context => Task.Delay(Timeout.Infinite, context.RequestAborted);

    /// <summary>Drops the connection before any answer.</summary>
    public static Func<HttpContext, Task> Drop => context =>
    {
        // Nothing has been written yet, so the client sees the connection fail instead of
        // receiving a status.
        context.Abort();
        return Task.CompletedTask;
    };

    /// <summary>Promises a body, sends a little of it, then drops the connection.</summary>
    public static Func<HttpContext, Task> ResetMidBody => async context =>
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        // Promises 4000 bytes while only 14 are written, so the client can tell that the body is
        // incomplete.
        context.Response.ContentLength = 4000;
        await context.Response.WriteAsync("[{\"projectId\":");
        // Pushes the headers and the fragment out before the abort; without it the client might
        // see no answer at all, which is the case Drop covers.
        await context.Response.Body.FlushAsync();
        context.Abort();
    };

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the address has to be listed as an alternative
        // name for the host check to pass.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Marks the certificate as an authority, since it is its own root in the chain.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Starting a day early tolerates small clock differences.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The round trip through PFX yields a certificate with a private key of its own; the key
        // and the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it uses the certificate for as long as it accepts
        // connections.
        await web.StopAsync();
        await web.DisposeAsync();
        certificate.Dispose();
    }
}
