/*
 * Runs HTTP exchanges against a scripted transport and checks the outcome they report, the texture
 * they hand out and when a pixel buffer is reported as let go. Fetch and Run each build a scene
 * with a transport and a decoder, send the exchange and poll until the background work is done.
 * The tests then read Outcome and take the texture, and they dispose the exchange themselves.
 */
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;

namespace Olvex.Runtime.Tests;

public class HttpExchangeTests
{
    /// <summary>
    /// Ignores what the bytes say: any non-empty body becomes the same 2 by 1 picture with two mip
    /// levels, and an empty one counts as undecodable.
    /// </summary>
    private sealed class ChainDecoder : IImageDecoder
    {
        /// <summary>
        /// The buffer is 12 bytes: 2 pixels of 4 bytes for the first level, then 4 bytes for the
        /// single pixel of the second.
        /// </summary>
        public DecodedImage? Decode(ReadOnlySpan<byte> data) =>
            data.Length == 0 ? null : new DecodedImage(2, 1, new byte[2 * 4 + 4], MipLevels: 2);
    }

    private static HttpExchange Fetch(HttpResponseData answer, IImageDecoder decoder)
    {
        var services = new ServiceRegistry()
            .Set<IHttpTransport>(new ScriptedHttpTransport(_ => answer))
            .Set(decoder);
        var exchange = new Scene(services).Http.GetTexture("https://images.test/a");
        // Outside a routine: start it and wait for the background exchange to finish.
        exchange.Send();
        // The deadline keeps a stuck exchange from hanging the run; the caller's assertions then
        // fail on the unfinished exchange.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!exchange.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        return exchange;
    }

    [Fact]
    public void A_decoded_picture_becomes_a_texture_that_keeps_its_mip_levels()
    {
        using var exchange = Fetch(ScriptedHttpTransport.Bytes(200, new byte[] { 1 }), new ChainDecoder());

        Assert.Equal(HttpOutcome.Success, exchange.Outcome);
        using var texture = exchange.TakeTexture();
        Assert.NotNull(texture);
        Assert.Equal((2, 1, 2), (texture!.Width, texture.Height, texture.MipLevels));
    }

    /// <summary>Pictures that report their buffer when let go unused, as the desktop's decoder gives them.</summary>
    private sealed class ReportingDecoder(System.Collections.Concurrent.ConcurrentQueue<long> reports) : IImageDecoder
    {
        /// <summary>
        /// Abandoned receives the buffer's size, which is what the tests look for in the queue.
        /// </summary>
        public DecodedImage? Decode(ReadOnlySpan<byte> data) =>
            new DecodedImage(2, 1, new byte[2 * 4 + 4], MipLevels: 2) { Abandoned = reports.Enqueue };
    }

    /// <summary>
    /// The rows follow the picture's owner: the exchange until the texture is taken, then the
    /// texture, and nothing to report once a GPU copy exists.
    /// </summary>
    [Theory]
    [InlineData("exchange disposed, picture never taken", false, false, 1)]
    [InlineData("texture taken, disposed before any upload", true, false, 1)]
    [InlineData("texture taken, the host holds a GPU copy", true, true, 0)]
    public void A_decoded_picture_let_go_unused_reports_its_buffer_once(string what, bool take, bool uploaded, int reports)
    {
        var reported = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var exchange = Fetch(ScriptedHttpTransport.Bytes(200, new byte[] { 1 }), new ReportingDecoder(reported));
        var texture = take ? exchange.TakeTexture() : null;
        // Any non-null handle stands for an upload here.
        if (uploaded) texture!.NativeHandle = new object();
        // Disposed before the texture: had the exchange kept its claim after TakeTexture, the size
        // would be reported twice.
        exchange.Dispose();
        texture?.Dispose();
        // The second disposal must add no second report.
        texture?.Dispose();

        // 12 is the buffer size 2 * 4 + 4, expected once or not at all depending on the row.
        Assert.True(Enumerable.Repeat(12L, reports).SequenceEqual(reported), $"{what}: reported {string.Join(", ", reported)}");
    }

    [Fact]
    public void A_picture_still_being_written_reports_only_once_its_worker_stops()
    {
        var reported = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var pending = new Olvex.Runtime.Rendering.PendingPixels(1);
        var texture = new Olvex.Runtime.Rendering.Texture2D(2, 1, new byte[12], 2) { Pending = pending, Abandoned = reported.Enqueue };
        // The texture is gone but its pixels are still marked as being written, so the report has
        // to wait.
        texture.Dispose();
        Assert.Empty(reported);

        // Failing the pending work ends the writing, which releases the held report.
        pending.Fail();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (reported.IsEmpty && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal([12L], reported.ToArray());
    }

    [Theory]
    [InlineData(200, 0, HttpOutcome.DataProcessingError)]
    [InlineData(404, 1, HttpOutcome.ProtocolError)]
    public void No_texture_without_a_decodable_picture(int status, int length, HttpOutcome outcome)
    {
        // With 200 and no bytes the decoder returns null, a processing error. With 404 the single
        // byte would decode, yet the status decides first.
        using var exchange = Fetch(ScriptedHttpTransport.Bytes(status, new byte[length]), new ChainDecoder());

        Assert.Equal(outcome, exchange.Outcome);
        Assert.Null(exchange.TakeTexture());
    }
}

public class HttpExchangeRefusalTests
{
    /// <summary>
    /// Returns the transport as well, so that a test can see whether a request went out; a null cap
    /// leaves the exchange's own limit in place.
    /// </summary>
    private static (HttpExchange Exchange, ScriptedHttpTransport Transport) Run(string url, HttpResponseData answer, bool texture, long? cap = null)
    {
        var transport = new ScriptedHttpTransport(_ => answer);
        var services = new ServiceRegistry().Set<IHttpTransport>(transport).Set<IImageDecoder>(new RawImageDecoder());
        var http = new Scene(services).Http;
        var exchange = texture ? http.GetTexture(url) : http.Get(url);
        // Set before Send so that the limit already applies when the body arrives.
        if (cap is { } c) exchange.SetMaxBodyBytes(c);
        exchange.Send();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!exchange.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        return (exchange, transport);
    }

    [Theory]
    // status, texture exchange, url, cap, expected outcome
    [InlineData(302, false, "https://api.test/v2/signin", null, HttpOutcome.ProtocolError)]
    [InlineData(304, true, "https://images.test/a", null, HttpOutcome.ProtocolError)]
    [InlineData(199, false, "https://api.test/v1/userinfo", null, HttpOutcome.ProtocolError)]
    [InlineData(204, false, "https://api.test/v1/userinfo", null, HttpOutcome.Success)]
    [InlineData(200, false, "https://api.test/v2/projects", 16L, HttpOutcome.DataProcessingError)]
    [InlineData(200, true, "https://images.test/a", 16L, HttpOutcome.DataProcessingError)]
    [InlineData(200, true, "https://images.test/a", null, HttpOutcome.Success)]
    public void Only_2xx_within_the_cap_is_success(int status, bool texture, string url, long? cap, HttpOutcome outcome)
    {
        // The JSON text is 17 bytes, one more than the 16 byte cap in the rows above.
        var body = texture ? RawImageDecoder.Encode(2, 2) : System.Text.Encoding.UTF8.GetBytes("[{\"a\":1},{\"a\":2}]");
        var (exchange, _) = Run(url, ScriptedHttpTransport.Bytes(status, body), texture, cap);
        using (exchange)
        {
            Assert.Equal(outcome, exchange.Outcome);
            // Holds for plain exchanges too: whatever was refused hands out no texture.
            if (outcome != HttpOutcome.Success) Assert.Null(exchange.TakeTexture());
        }
    }

    [Theory]
    [InlineData("http://images.test/a.jpg")]
    [InlineData("ftp://images.test/a.jpg")]
    [InlineData("images.test/a.jpg")]
    public void A_picture_address_that_is_not_https_fails_as_a_protocol_error_without_a_request(string url)
    {
        // The scripted answer is a good picture, so only the address can make this fail.
        var (exchange, transport) = Run(url, ScriptedHttpTransport.Bytes(200, RawImageDecoder.Encode(2, 2)), texture: true);
        using (exchange)
        {
            Assert.Equal(HttpOutcome.ProtocolError, exchange.Outcome);
            Assert.Contains("https", exchange.Error);
            // An empty request list shows that the address was refused before the transport was
            // used.
            Assert.Empty(transport.Requests);
        }
    }

    [Fact]
    public void A_bounded_texture_exchange_hands_out_the_picture_scaled_to_fit()
    {
        var transport = new ScriptedHttpTransport(_ => ScriptedHttpTransport.Bytes(200, RawImageDecoder.Encode(400, 100)));
        var services = new ServiceRegistry().Set<IHttpTransport>(transport).Set<IImageDecoder>(new RawImageDecoder());
        // A 400 by 100 picture in a 100 by 100 bound is scaled by a quarter on both sides, giving
        // 100 by 25 with its shape kept.
        using var exchange = new Scene(services).Http.GetTexture("https://images.test/a").SetDecodeBound(new DecodeBound(100, 100));
        exchange.Send();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!exchange.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        using var texture = exchange.TakeTexture();
        Assert.Equal((100, 25), (texture!.Width, texture.Height));
    }
}
