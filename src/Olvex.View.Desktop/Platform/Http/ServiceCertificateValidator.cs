using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// Decides whether a server certificate is good: the system's trust for every host, and for a
/// <see cref="TrustedService"/> host and port only its own roots. The name check is never skipped.
/// </summary>
public sealed class ServiceCertificateValidator
{
    private readonly IReadOnlyList<TrustedService> trusted;

    public ServiceCertificateValidator(IReadOnlyList<TrustedService> trusted) => this.trusted = trusted;

    public bool Validate(string host, int port, X509Certificate? certificate, X509Chain? systemChain, SslPolicyErrors errors)
    {
        var service = trusted.FirstOrDefault(t => t.Matches(host, port));
        if (service is null) return errors == SslPolicyErrors.None;
        if (certificate is null) return false;
        if ((errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;

        using var leaf = new X509Certificate2(certificate);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.CustomTrustStore.AddRange(service.Roots.ToArray());
        if (systemChain is not null)
        {
            foreach (var element in systemChain.ChainElements.Skip(1))
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return chain.Build(leaf);
    }
}
