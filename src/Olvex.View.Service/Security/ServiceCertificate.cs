/*
 * Supplies the HTTPS certificate with its private key, either from the configured files or from a
 * PFX in the data directory that is created when needed. Load chooses between the two. Both paths
 * end by writing the public part as PEM and returning the certificate together with that PEM's
 * path. Problems with a configured certificate stop the load with an exception, whereas an
 * unusable generated one is replaced.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Olvex.View.Service.Security;

/// <summary>The service's self-signed HTTPS certificate, kept in the data directory.</summary>
internal sealed class ServiceCertificate
{
    private const string PfxFileName = "service-cert.pfx";
    public const string PemFileName = "service-cert.pem";

    /// <summary>
    /// Private, so an instance comes only from Load or LoadOrCreate, which write the PEM file
    /// before PemPath is handed out.
    /// </summary>
    private ServiceCertificate(X509Certificate2 certificate, string pemPath)
    {
        Certificate = certificate;
        PemPath = pemPath;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>The exported public part, for clients to trust.</summary>
    public string PemPath { get; }

    /// <summary>
    /// The certificate named by the settings (a PKCS#12 file, or a PEM certificate with its PEM key),
    /// which instances behind one address share; otherwise the one generated in the data folder.
    /// Its public part is written to the data folder either way.
    /// </summary>
    public static ServiceCertificate Load(ReferenceServiceOptions options, string dataDirectory)
    {
        if (string.IsNullOrWhiteSpace(options.CertificateFile))
        {
            return LoadOrCreate(dataDirectory);
        }
        var pemPath = Path.Combine(dataDirectory, PemFileName);
        var certificate = LoadConfigured(options);
        // Rewritten on each load, so the exported PEM follows a change of the configured
        // certificate.
        OwnerOnlyWriter.WriteAllText(pemPath, certificate.ExportCertificatePem() + "\n");
        return new ServiceCertificate(certificate, pemPath);
    }

    private static X509Certificate2 LoadConfigured(ReferenceServiceOptions options)
    {
        var file = options.CertificateFile!;
        X509Certificate2 certificate;
        try
        {
            // Without a key file the certificate file must be PKCS#12 and carry the key itself, so
            // it gets SecretFile's owner-only check. In the PEM form that check applies to the key
            // file.
            if (string.IsNullOrWhiteSpace(options.CertificateKeyFile))
            {
                certificate = X509CertificateLoader.LoadPkcs12(SecretFile.Read(file, "certificate"), options.CertificatePassword);
            }
            else
            {
                var key = System.Text.Encoding.UTF8.GetString(SecretFile.Read(options.CertificateKeyFile, "certificate key"));
                using var pem = X509Certificate2.CreateFromPem(File.ReadAllText(file), key);
                // Kestrel on Linux needs the key in an exportable, persisted form.
                certificate = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
            }
        }
        catch (CryptographicException error)
        {
            throw new InvalidOperationException($"The certificate in {Path.GetFullPath(file)} could not be read: {error.Message}", error);
        }
        // A PKCS#12 file can load without a key, but an HTTPS server cannot prove its identity
        // with such a certificate.
        if (!certificate.HasPrivateKey)
        {
            throw new InvalidOperationException($"The certificate in {Path.GetFullPath(file)} has no private key.");
        }
        return certificate;
    }

    /// <summary>
    /// Creating a new certificate changes the public part, so clients that trusted the old PEM need
    /// the new one.
    /// </summary>
    public static ServiceCertificate LoadOrCreate(string dataDirectory)
    {
        var pfxPath = Path.Combine(dataDirectory, PfxFileName);
        var pemPath = Path.Combine(dataDirectory, PemFileName);
        var certificate = TryLoad(pfxPath) ?? Create(pfxPath);
        OwnerOnlyWriter.WriteAllText(pemPath, certificate.ExportCertificatePem() + "\n");
        return new ServiceCertificate(certificate, pemPath);
    }

    private static X509Certificate2? TryLoad(string pfxPath)
    {
        // Null means there is nothing usable, and makes the caller create a certificate.
        if (!File.Exists(pfxPath))
        {
            return null;
        }
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, null);
            // NotAfter is in local time, hence DateTime.Now. With 6 days left the certificate is
            // replaced, with 8 it is kept. This is tested only when loading, not while the service
            // runs.
            if (certificate.HasPrivateKey && certificate.NotAfter > DateTime.Now.AddDays(7))
            {
                return certificate;
            }
            certificate.Dispose();
        }
        catch (CryptographicException)
        {
            // An unreadable file is replaced by a new certificate.
        }
        return null;
    }

    /// <summary>
    /// Builds a self-signed RSA certificate, stores it with its key at the given path, overwriting
    /// what was there, and returns a copy loaded from the same bytes.
    /// </summary>
    private static X509Certificate2 Create(string pfxPath)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest(
            "CN=Olvex View reference service", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Clients match the host they connect to against these names, so the generated certificate
        // fits only connections to the local machine.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build(critical: false));
        // Marks this as an end certificate, not an authority that may issue others.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));

        var now = DateTimeOffset.UtcNow;
        // Starting a day early lets clients whose clocks run somewhat behind accept it at once.
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        var pfx = created.Export(X509ContentType.Pfx);
        OwnerOnlyWriter.WriteAllBytes(pfxPath, pfx);
        // Loaded afresh because the created certificate and its key are disposed on return.
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }
}
