/*
 * Builds an HTTPS client that checks certificates against its own chain policy instead of the
 * machine's trust store, and that can connect from a chosen local address so that the service sees
 * a different caller.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Olvex.View.Service.Tests.Support;

/// <summary>An HttpClient that trusts the service's exported certificate and nothing else.</summary>
internal static class TrustedClient
{
    public static HttpClient Create(string pemPath, Uri baseAddress, IPAddress? localAddress = null)
    {
        var root = X509CertificateLoader.LoadCertificate(File.ReadAllBytes(pemPath));
        // A chain policy checks revocation online by default, and an unknown status would fail the
        // handshake.
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(root);
        // Redirects reach the test as they were sent instead of being followed.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
        if (localAddress is not null)
        {
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address; port 0 leaves the source
                    // port to the system.
                    socket.Bind(new IPEndPoint(localAddress, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket; if binding or connecting fails, the
                    // catch has to dispose of it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        handler.SslOptions.CertificateChainPolicy = policy;
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }
}
