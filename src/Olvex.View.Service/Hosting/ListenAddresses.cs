/*
 * Splits the setting at semicolons and registers one HTTPS listener per entry, all with the same
 * certificate. An empty list or an unsuitable entry throws.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Olvex.View.Service.Hosting;

/// <summary>Turns the "Urls" setting into HTTPS listeners; plain HTTP is refused.</summary>
internal static class ListenAddresses
{
    public static void Apply(KestrelServerOptions kestrel, string urls, X509Certificate2 certificate)
    {
        var entries = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
        {
            throw new ArgumentException("No address to listen on.", nameof(urls));
        }
        foreach (var entry in entries)
        {
            if (!Uri.TryCreate(entry.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
                || uri.Scheme != Uri.UriSchemeHttps || uri.AbsolutePath != "/")
            {
                throw new ArgumentException($"'{entry}' is not an https address with a host and port.", nameof(urls));
            }
            var port = uri.IsDefaultPort && !entry.Contains(":443", StringComparison.Ordinal) ? 443 : uri.Port;
            // Uri.Host keeps the brackets of an IPv6 address, so [::1] is trimmed to ::1. Names
            // other than localhost make Parse throw.
            var address = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']'));
            kestrel.Listen(address, port, listen => listen.UseHttps(certificate));
        }
    }
}
