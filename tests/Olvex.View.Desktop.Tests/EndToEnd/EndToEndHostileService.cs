/*
 * Plays the service for an app under test: the TLS test server hands each request head to Answer,
 * which returns the delegate that writes the whole response to the stream. Routes registered
 * through On are looked at before the built-in ones, so a test replaces just the answer it wants
 * to spoil. The built-in answers share fixed ids (workspace 7, client 1, project 5), which must
 * stay in step for the app to get from sign-in to thumbnails. Arrange views and overrides before
 * the app starts asking.
 */
using System.Text;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// A service on loopback that answers the app's routes with a small organisation (one client,
/// the project "Harbour" with its views and their thumbnails) until a route is overridden with a
/// hostile answer: a huge or endless body, a redirect, a picture that is a pixel bomb.
/// </summary>
internal sealed class EndToEndHostileService : IDisposable
{
    public const string Email = "tester@olvex.example";
    public const string Password = "a password";
    public const string DisplayName = "Hostile Tester";
    public const string Project = "Harbour";

    private readonly PlatformTlsTestServer server = new("127.0.0.1");
    /// <summary>
    /// Keyed by path prefix: registering the same prefix again replaces its writer. Where two
    /// different prefixes match one request, the first one enumerated wins, so keep prefixes from
    /// overlapping.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> overrides = new();
    private readonly List<Guid> views = new();
    private byte[] thumbnail = [];

    public EndToEndHostileService()
    {
        PemPath = server.WritePem();
        server.Route = Answer;
    }

    public string HostAndPort => $"127.0.0.1:{server.Port}";
    public string PemPath { get; }

    /// <summary>The project's views, each with this picture as its thumbnail.</summary>
    public EndToEndHostileService WithViews(int count, byte[] picture)
    {
        // A second call replaces the views and the picture of the first, so a test can start from
        // a default set and rearrange it.
        views.Clear();
        for (int i = 0; i < count; i++) views.Add(Guid.NewGuid());
        thumbnail = picture;
        return this;
    }

    /// <summary>Answers requests whose path starts with <paramref name="pathPrefix"/> with <paramref name="writer"/>.</summary>
    public EndToEndHostileService On(string pathPrefix, Func<Stream, CancellationToken, Task> writer)
    {
        overrides[pathPrefix] = writer;
        return this;
    }

    public static Func<Stream, CancellationToken, Task> Text(int status, string body, string extraHeaders = "") =>
        Bytes(status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", extraHeaders);

    /// <summary>
    /// Each extra header must bring its own "\r\n", as in "Location: ...\r\n", because the
    /// Connection header follows it directly.
    /// </summary>
    public static Func<Stream, CancellationToken, Task> Bytes(int status, byte[] body, string contentType, string extraHeaders = "") => async (stream, stop) =>
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(body, stop);
    };

    /// <summary>A body of <paramref name="length"/> bytes of <paramref name="filler"/>, written until the reader goes away.</summary>
    public static Func<Stream, CancellationToken, Task> Huge(int status, long length, string contentType, byte filler = (byte)'x') => async (stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), stop);
        // One 1 MiB block is written over and over, so the test process does not hold the
        // announced body in memory.
        var chunk = new byte[1 << 20];
        Array.Fill(chunk, filler);
        // The last write is cut to what is left. For 1,500,000,000 bytes, 1,430 full blocks make
        // 1,499,463,680 and the final write carries 536,320, which matches the announced
        // Content-Length.
        for (long sent = 0; sent < length; sent += chunk.Length)
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - sent)), stop);
    };

    private Func<Stream, CancellationToken, Task>? Answer(string head)
    {
        // The request line "GET /v2/views?id=5 HTTP/1.1" splits into three, and the middle part
        // keeps its query. The method, headers and credentials play no part in choosing an answer.
        string target = head.Split(' ', 3)[1];
        foreach (var (prefix, writer) in overrides)
            if (target.StartsWith(prefix, StringComparison.Ordinal)) return writer;
        if (target == "/v2/signin") return Text(200, "hostile-session-token");
        if (target == "/v1/tokensignin") return Text(401, "");
        if (target == "/v1/userinfo") return Text(200, DisplayName);
        if (target == "/v1/workspaces") return Json(new[] { new { workspaceId = 7, name = "North", container = Guid.Empty } });
        if (target == "/v2/clients") return Json(new[] { new { clientId = 1, name = "Acme", lastChanged = "2024-03-15T14:05:00", workspaceId = 7 } });
        if (target == "/v2/projects") return Json(new[] { new { projectId = 5, clientId = 1, name = Project, workspaceId = 7 } });
        // Compared with the query included, so another project id falls through to the 404.
        if (target == "/v2/views?id=5")
        {
            // The index gives both name and id: the first view is "View 0000" with viewId 1, and
            // the last of 5,000 is "View 4999". Tests find cards by these names.
            return Json(views.Select((v, i) => new
            {
                name = $"View {i:D4}", startRotation = 0, fileLink = v.ToString("D"), lastChanged = "2024-03-15T14:05:00",
                viewId = i + 1, projectId = 5, tags = new[] { "north" }, workspaceId = 7,
            }));
        }

        // Answers with an address, not a picture: a request ending in "/abc" gets this server's
        // own https address ending in "/pictures/abc", which the next route serves.
        if (target.StartsWith("/v2/image/7/thumbnails/", StringComparison.Ordinal))
            return Text(200, $"https://{HostAndPort}/pictures/{target[(target.LastIndexOf('/') + 1)..]}");
        if (target.StartsWith("/pictures/", StringComparison.Ordinal)) return Bytes(200, thumbnail, "application/octet-stream");
        return Text(404, "");
    }

    private static Func<Stream, CancellationToken, Task> Json(object value) =>
        Bytes(200, JsonSerializer.SerializeToUtf8Bytes(value), "application/json; charset=utf-8");

    public void Dispose() => server.Dispose();
}
