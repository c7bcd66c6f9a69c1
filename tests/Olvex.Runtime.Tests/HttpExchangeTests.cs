using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;

namespace Olvex.Runtime.Tests;

public class HttpExchangeTests
{
    private sealed class ChainDecoder : IImageDecoder
    {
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

    [Theory]
    [InlineData(200, 0, HttpOutcome.DataProcessingError)]
    [InlineData(404, 1, HttpOutcome.ProtocolError)]
    public void No_texture_without_a_decodable_picture(int status, int length, HttpOutcome outcome)
    {
        using var exchange = Fetch(ScriptedHttpTransport.Bytes(status, new byte[length]), new ChainDecoder());

        Assert.Equal(outcome, exchange.Outcome);
        Assert.Null(exchange.TakeTexture());
    }
}
