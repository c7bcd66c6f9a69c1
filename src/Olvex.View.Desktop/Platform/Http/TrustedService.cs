using System.Security.Cryptography.X509Certificates;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// Extra root certificates trusted for one host and port only. The host-name check still applies.
/// </summary>
public sealed record TrustedService(string Host, int Port, IReadOnlyList<X509Certificate2> Roots)
{
    public bool Matches(string host, int port) =>
        port == Port && string.Equals(host.TrimEnd('.'), Host.TrimEnd('.'), StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads every certificate of a PEM file.</summary>
    public static IReadOnlyList<X509Certificate2> LoadPem(string pemPath)
    {
        var collection = new X509Certificate2Collection();
        collection.ImportFromPemFile(pemPath);
        if (collection.Count == 0)
            throw new InvalidDataException($"No certificate in {pemPath}.");
        return collection.ToList();
    }

    /// <summary>Parses "host", "host:port" or "[v6]:port"; the port defaults to 443.</summary>
    public static (string Host, int Port) SplitHostPort(string hostAndPort)
    {
        if (!Uri.TryCreate("https://" + hostAndPort.Trim(), UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException($"\"{hostAndPort}\" is not a host or host:port.");
        return (uri.IdnHost, uri.Port);
    }
}
