using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// A tiny HTTPS server on loopback with a self-signed certificate for the names given. Each
/// request gets the scripted raw answer; the last request's head and body are kept.
/// </summary>
internal sealed class PlatformTlsTestServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    private readonly CancellationTokenSource stop = new();

    public PlatformTlsTestServer(params string[] names)
    {
        certificate = SelfSigned(names);
        listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public X509Certificate2 Certificate => certificate;
    /// <summary>Raw bytes to answer with; the default is a small text answer.</summary>
    public byte[] Answer { get; set; } = Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
    /// <summary>When set, the answer is written in these pieces, each after its pause (a trickling or stalling server).</summary>
    public IReadOnlyList<(TimeSpan Pause, byte[] Bytes)>? AnswerInPieces { get; set; }
    /// <summary>When set, writes the answer in place of <see cref="Answer"/> (a streamed or endless body).</summary>
    public Func<Stream, CancellationToken, Task>? AnswerWriter { get; set; }
    /// <summary>When set, picks the writer for each request by its head (null: the answer above).</summary>
    public Func<string, Func<Stream, CancellationToken, Task>?>? Route { get; set; }
    /// <summary>How long to keep the connection open after answering (a slow server).</summary>
    public TimeSpan HoldOpen { get; set; } = TimeSpan.Zero;
    public string? LastHead { get; private set; }
    public byte[] LastBody { get; private set; } = [];

    public static byte[] Raw(string text) => Encoding.UTF8.GetBytes(text);

    public string WritePem()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("olvex-cert").FullName, "root.pem");
        File.WriteAllText(path, certificate.ExportCertificatePem());
        return path;
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(certificate);
                var buffer = new MemoryStream();
                var chunk = new byte[4096];
                int headEnd = -1;
                while (headEnd < 0)
                {
                    int read = await ssl.ReadAsync(chunk);
                    if (read == 0) return;
                    buffer.Write(chunk, 0, read);
                    headEnd = IndexOf(buffer.ToArray(), "\r\n\r\n"u8.ToArray());
                }
                var all = buffer.ToArray();
                var head = Encoding.ASCII.GetString(all, 0, headEnd);
                int length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
                while (all.Length - headEnd - 4 < length)
                {
                    int read = await ssl.ReadAsync(chunk);
                    if (read == 0) break;
                    buffer.Write(chunk, 0, read);
                    all = buffer.ToArray();
                }
                LastHead = head;
                LastBody = all[(headEnd + 4)..];
                if ((Route?.Invoke(head) ?? AnswerWriter) is { } writer)
                {
                    await writer(ssl, stop.Token);
                    await ssl.FlushAsync();
                }
                else
                {
                    foreach (var (pause, bytes) in AnswerInPieces ?? [(TimeSpan.Zero, Answer)])
                    {
                        if (pause > TimeSpan.Zero) await Task.Delay(pause, stop.Token);
                        await ssl.WriteAsync(bytes);
                        await ssl.FlushAsync();
                    }
                }
                if (HoldOpen > TimeSpan.Zero) await Task.Delay(HoldOpen, stop.Token);
            }
            catch (Exception)
            {
                // The client refused our certificate or went away; that is what some tests want.
            }
        }
    }

    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }

    private static X509Certificate2 SelfSigned(string[] names)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + names[0], key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            if (IPAddress.TryParse(name, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(name);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        certificate.Dispose();
    }
}
