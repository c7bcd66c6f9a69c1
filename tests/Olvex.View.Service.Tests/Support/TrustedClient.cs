using System.Security.Cryptography.X509Certificates;

namespace Olvex.View.Service.Tests.Support;

/// <summary>An HttpClient that trusts the service's exported certificate and nothing else.</summary>
internal static class TrustedClient
{
    public static HttpClient Create(string pemPath, Uri baseAddress)
    {
        var root = X509CertificateLoader.LoadCertificate(File.ReadAllBytes(pemPath));
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(root);
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
        handler.SslOptions.CertificateChainPolicy = policy;
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }
}
