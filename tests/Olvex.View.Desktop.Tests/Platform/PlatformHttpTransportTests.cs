/*
 * Runs the HTTP transport against a local TLS server whose raw answer each test scripts, so that
 * malformed, slow and oversized answers can be produced at will. The tests tell three outcomes
 * apart: no answer (Answered false with an Error), an answer whose body failed (Answered true with
 * an Error), and a complete answer. Cancellation is the exception to this, because it throws. Most
 * tests build their transport with Trusting, which must run after the server exists because it
 * needs the server's port and certificate.
 */
using System.Text;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Http;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformHttpTransportTests
{
    [Theory]
    // certificate names, trusted host, trust on the server's port?, expected to connect
    [InlineData("127.0.0.1", "127.0.0.1", true, true)]
    [InlineData("127.0.0.1", "127.0.0.1", false, false)]   // trusted for another port only
    [InlineData("other.example", "127.0.0.1", true, false)] // trusted root, but the name does not match
    [InlineData("127.0.0.1", null, true, false)]            // not trusted at all: the system's trust refuses it
    public async Task An_extra_root_is_trusted_only_for_its_host_and_port_with_the_name_check_kept(
        string certificateName, string? trustedHost, bool samePort, bool connects)
    {
        using var server = new PlatformTlsTestServer(certificateName);
        // Adding 1 to the port keeps the host and root right while the port is wrong, so that row
        // can fail on the port alone. A null host leaves the list empty.
        var trusted = trustedHost is null
            ? new List<TrustedService>()
            : [new TrustedService(trustedHost, samePort ? server.Port : server.Port + 1, TrustedService.LoadPem(server.WritePem()))];
        using var transport = new HttpClientTransport(trusted, new CapturingLogger());

        var answer = await transport.SendAsync(new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/v1/userinfo"), CancellationToken.None);

        Assert.Equal(connects, answer.Answered);
        if (connects) Assert.Equal("hello", Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public async Task A_post_carries_its_headers_body_and_content_type_and_the_answer_keeps_status_and_charset()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        // The answer is an error status with a non-UTF-8 charset. A 401 still counts as answered,
        // and its body and charset must reach the caller, who does the decoding.
        server.Answer = PlatformTlsTestServer.Raw(
            "HTTP/1.1 401 Unauthorized\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnope");
        using var transport = Trusting(server);
        // The body is already percent-encoded. The server must receive these exact bytes, since
        // encoding them again would turn %7b into %257b.
        var request = new HttpRequestData("POST", $"https://127.0.0.1:{server.Port}/v2/signin")
        {
            Body = Encoding.ASCII.GetBytes("%7b%22a%22%3a1%7d"),
            ContentType = "application/x-www-form-urlencoded",
        };
        // The value ends in a space with no token after it. The check below leaves the space out,
        // so it holds whether or not the space is sent.
        request.Headers.Add(new("Authorization", "Bearer "));

        var answer = await transport.SendAsync(request, CancellationToken.None);

        Assert.True(answer.Answered);
        Assert.Equal(401, answer.StatusCode);
        Assert.Equal("iso-8859-1", answer.CharSet);
        Assert.Equal("nope", Encoding.ASCII.GetString(answer.Body));
        Assert.StartsWith("POST /v2/signin HTTP/1.1", server.LastHead);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded\r\n", server.LastHead);
        Assert.Contains("Authorization: Bearer", server.LastHead);
        Assert.Equal("%7b%22a%22%3a1%7d", Encoding.ASCII.GetString(server.LastBody));
    }

    [Fact]
    public async Task An_answer_that_breaks_off_mid_body_is_answered_with_an_error_not_success()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        // The head promises 1000 bytes but 13 follow before the connection closes.
        server.Answer = PlatformTlsTestServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little");
        using var transport = Trusting(server);

        var answer = await transport.SendAsync(new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/v2/clients"), CancellationToken.None);

        // The head did arrive, so Answered is true. A caller has to look at Error as well before
        // using the body.
        Assert.True(answer.Answered);
        Assert.NotNull(answer.Error);
    }

    /// <summary>
    /// The rows fail at different stages: parsing the address, accepting its scheme, and opening
    /// the connection. All of them must come back as a returned answer, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://127.0.0.1:1/refused")]
    public async Task Bad_addresses_and_refused_connections_are_no_answer(string url)
    {
        using var transport = new HttpClientTransport([], new CapturingLogger());
        var answer = await transport.SendAsync(new HttpRequestData("GET", url), CancellationToken.None);
        Assert.False(answer.Answered);
        Assert.NotNull(answer.Error);
    }

    [Fact]
    public async Task Cancelling_stops_a_slow_request()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        // Ten bytes are promised and none sent, and the connection is held open for 10 s, so the
        // request is still waiting for its body when the token fires after 300 ms.
        server.Answer = PlatformTlsTestServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n");
        server.HoldOpen = TimeSpan.FromSeconds(10);
        using var transport = Trusting(server);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            transport.SendAsync(new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/slow"), cancel.Token));
    }

    /// <summary>
    /// Both limits are 600 ms, which the error text reports as 0.6 s. The connect limit must still
    /// leave room for a real TLS handshake with the test server.
    /// </summary>
    private static readonly HttpLimits ShortLimits = new() { ConnectTimeout = TimeSpan.FromMilliseconds(600), IdleTimeout = TimeSpan.FromMilliseconds(600) };

    /// <summary>
    /// The gap between bytes in the trickling test. It must stay below that test's idle limit of
    /// 1.5 s, while eight gaps, 3.2 s, must exceed it.
    /// </summary>
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(400);

    /// <summary>
    /// Each piece pairs a pause with the text to send. The 30 s pauses far outlast the 0.6 s idle
    /// limit, so the client gives up first.
    /// </summary>
    public static TheoryData<string, (TimeSpan Pause, string Text)[]> Stalls => new()
    {
        // the request is read, then nothing at all comes back
        { "no head", [(TimeSpan.FromSeconds(30), "")] },
        // the head and half the body, then silence
        { "half a body", [(TimeSpan.Zero, "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nhalf!"), (TimeSpan.FromSeconds(30), "")] },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task An_answer_that_stops_sending_for_the_idle_limit_is_no_answer(string what, (TimeSpan Pause, string Text)[] pieces)
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        server.AnswerInPieces = pieces.Select(p => (p.Pause, PlatformTlsTestServer.Raw(p.Text))).ToArray();
        using var transport = Trusting(server, ShortLimits);

        var answer = await transport.SendAsync(new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/v2/clients"), CancellationToken.None);

        // A stall is no answer even when the head and five bytes came through, unlike a connection
        // that closes mid-body, which stays answered with an error.
        Assert.False(answer.Answered, what);
        Assert.Contains("No byte arrived for 0.6 s", answer.Error);
    }

    [Fact]
    public async Task A_body_that_trickles_in_for_longer_than_the_idle_limit_is_read_whole_with_its_progress()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        var pieces = new List<(TimeSpan, byte[])> { (TimeSpan.Zero, PlatformTlsTestServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 8\r\n\r\n")) };
        // Sends the letters a to h one byte at a time, each with its own pause, so the idle clock
        // has to restart on every byte for the body to complete.
        for (int i = 0; i < 8; i++) pieces.Add((Pause, [(byte)('a' + i)]));
        server.AnswerInPieces = pieces;
        using var transport = Trusting(server, new HttpLimits { IdleTimeout = TimeSpan.FromSeconds(1.5) });
        var request = new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/image");

        var answer = await transport.SendAsync(request, CancellationToken.None);

        // 8 pauses of 400 ms: twice the idle limit in all, never the limit between two bytes.
        Assert.True(answer.Answered, answer.Error);
        Assert.Equal("abcdefgh", Encoding.ASCII.GetString(answer.Body));
        // Progress lives on the request, not on the answer. Received counts the body bytes and
        // Length matches the declared Content-Length; the head is not counted.
        Assert.Equal(8, request.Progress.Received);
        Assert.Equal(8, request.Progress.Length);
    }

    [Fact]
    public async Task A_service_that_takes_the_connection_but_never_does_the_handshake_fails_at_the_connect_limit()
    {
        // Listening without accepting: the system completes the TCP handshake, nobody speaks TLS.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            // The idle limit is set to 20 s so that the 500 ms connect limit is the one that ends
            // the wait. This shows that the connect limit covers the TLS handshake as well as the
            // TCP connection.
            using var transport = new HttpClientTransport([], new CapturingLogger(), new HttpLimits { ConnectTimeout = TimeSpan.FromMilliseconds(500), IdleTimeout = TimeSpan.FromSeconds(20) });
            var answer = await transport.SendAsync(new HttpRequestData("GET", $"https://127.0.0.1:{port}/v1/userinfo"), CancellationToken.None);

            Assert.False(answer.Answered);
            Assert.Equal("Could not connect within 0.5 s", answer.Error);
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// The first two rows offer 800 MiB against a cap of 1 MiB, with and without a declared length.
    /// The last two offer exactly 1 MiB, which must pass, so the cap is inclusive.
    /// </summary>
    [Theory]
    // declared length (null: chunked), bytes the server has, cap, expected to be read whole
    [InlineData(800L * 1024 * 1024, 800L * 1024 * 1024, 1024L * 1024, false)]
    [InlineData(null, 800L * 1024 * 1024, 1024L * 1024, false)]
    [InlineData(null, 1024L * 1024, 1024L * 1024, true)]
    [InlineData(1024L * 1024, 1024L * 1024, 1024L * 1024, true)]
    public async Task A_body_is_read_as_a_stream_and_cut_at_its_cap(long? declared, long available, long cap, bool whole)
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        // The server's writer adds to this while the test reads it, hence the Interlocked calls on
        // both sides.
        long sent = 0;
        server.AnswerWriter = async (stream, stop) =>
        {
            var head = declared is { } n
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {n}\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            // Subtracting a full chunk even for a shorter last piece is harmless, because the loop
            // ends once left is zero or below. For 1 MiB it runs 16 times.
            for (long left = available; left > 0; left -= chunk.Length)
            {
                int size = (int)Math.Min(chunk.Length, left);
                // Chunked framing puts the size in hexadecimal before the data, so 65536 bytes are
                // announced as 10000, and a line break follows the data.
                if (declared is null) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:x}\r\n"), stop);
                await stream.WriteAsync(chunk.AsMemory(0, size), stop);
                if (declared is null) await stream.WriteAsync("\r\n"u8.ToArray(), stop);
                Interlocked.Add(ref sent, size);
            }
            // A chunk of size zero marks the end. Without it the client could not tell a whole
            // body from one cut short.
            if (declared is null) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
        };
        using var transport = Trusting(server);

        var answer = await transport.SendAsync(
            new HttpRequestData("GET", $"https://127.0.0.1:{server.Port}/v2/projects") { MaxBodyBytes = cap }, CancellationToken.None);

        Assert.True(answer.Answered);
        if (whole)
        {
            Assert.Null(answer.Error);
            Assert.Equal(available, answer.Body.Length);
        }
        else
        {
            // Going over the cap keeps Answered true but sets Error and drops what was read, so a
            // caller never gets a truncated body.
            Assert.Contains("larger than the limit", answer.Error);
            Assert.Empty(answer.Body);
            // The reading stopped near the cap: the server could not push the whole body through.
            await Task.Delay(200);
            // The allowance of 64 MiB leaves room for bytes sitting in socket and TLS buffers, yet
            // is far below the 800 MiB on offer.
            Assert.True(Interlocked.Read(ref sent) < 64L * 1024 * 1024, $"{Interlocked.Read(ref sent)} bytes were sent");
        }
    }

    [Fact]
    public async Task A_redirect_is_handed_back_as_it_came_not_followed()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        // The target is on port 1, where a connection is expected to be refused. Following the
        // redirect would therefore give no answer instead of the 302.
        server.Answer = PlatformTlsTestServer.Raw(
            "HTTP/1.1 302 Found\r\nLocation: https://127.0.0.1:1/elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using var transport = Trusting(server);

        var answer = await transport.SendAsync(new HttpRequestData("POST", $"https://127.0.0.1:{server.Port}/v2/signin"), CancellationToken.None);

        Assert.True(answer.Answered);
        Assert.Equal(302, answer.StatusCode);
    }

    /// <summary>
    /// Trusts the server's own certificate for its exact port. Null limits are handed on to the
    /// constructor, as when a caller leaves them out.
    /// </summary>
    private static HttpClientTransport Trusting(PlatformTlsTestServer server, HttpLimits? limits = null) =>
        new([new TrustedService("127.0.0.1", server.Port, TrustedService.LoadPem(server.WritePem()))], new CapturingLogger(), limits);
}
