/*
 * Checks that an image address past its expiry is refused with 403 and a fixed message, although
 * the request that issues it succeeds. The test doesn't wait, so it relies on StrictServiceFixture
 * to make addresses that have expired by the time they are fetched.
 */
using System.Net;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public sealed class ImageExpiryTests(StrictServiceFixture fixture) : IClassFixture<StrictServiceFixture>
{
    [Fact]
    public async Task An_expired_image_address_answers_403()
    {
        using var signIn = await fixture.SignInAsync(fixture.Service.DemoEmail, fixture.Service.DemoPassword);
        var token = await signIn.Content.ReadAsStringAsync();
        using var view = await fixture.GetAsync("/v1/view?id=10001", token);
        var fileLink = System.Text.Json.JsonDocument.Parse(await view.Content.ReadAsStringAsync()).RootElement.GetProperty("fileLink").GetString();
        using var address = await fixture.GetAsync($"/v2/image/11/thumbnails/{fileLink}", token);
        Assert.Equal(HttpStatusCode.OK, address.StatusCode);

        // No token is sent, so the refusal rests on the address alone.
        using var image = await fixture.GetAsync(await address.Content.ReadAsStringAsync(), null);
        Assert.Equal(HttpStatusCode.Forbidden, image.StatusCode);
        Assert.Equal("This image link has expired.", await image.Content.ReadAsStringAsync());
    }
}
