/*
 * Checks the two-step image exchange: a request with a bearer token returns a signed address as
 * plain text, and that address then serves the JPEG without a token. ViewAsync finds a view's
 * workspace and file link, AddressAsync performs the first step, and the tests then fetch, alter
 * or misuse the result. Pixels are sampled to show that the right kind of scene was drawn. The
 * abstract class runs once per database engine through the two sealed classes at the end.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Olvex.View.Service.Tests.Support;
using SkiaSharp;

namespace Olvex.View.Service.Tests;

public abstract class ImageTests(ServiceFixture fixture)
{
    /// <summary>
    /// The values are read out before the JSON document is disposed, so callers hold plain strings
    /// and numbers.
    /// </summary>
    private async Task<(long Workspace, string FileLink, string Name)> ViewAsync(string token, long viewId)
    {
        using var response = await fixture.GetAsync($"/v1/view?id={viewId}", token);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = json.RootElement;
        return (root.GetProperty("workspaceId").GetInt64(), root.GetProperty("fileLink").GetString()!, root.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// Fails the test unless the address is granted, so callers that expect a refusal request the
    /// route themselves.
    /// </summary>
    private async Task<string> AddressAsync(string token, long workspace, string directory, string fileLink)
    {
        using var response = await fixture.GetAsync($"/v2/image/{workspace}/{directory}/{fileLink}", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    [Theory]
    [InlineData(10001, "views", 4096)]
    [InlineData(10001, "thumbnails", 512)]
    [InlineData(10056, "views", 8192)]
    public async Task The_two_step_exchange_serves_a_jpeg_scene_without_a_bearer_token(long viewId, string directory, int width)
    {
        var token = await fixture.DemoTokenAsync();
        var (workspace, fileLink, _) = await ViewAsync(token, viewId);
        var address = await AddressAsync(token, workspace, directory, fileLink);
        // The body is used as an address just as it stands, so it must not end in a line break.
        Assert.False(address.EndsWith('\n'));
        var uri = new Uri(address);
        Assert.Equal("https", uri.Scheme);
        // The authority includes the port, so the address must lead back to this running service.
        Assert.Equal(fixture.Service.BaseAddress.Authority, uri.Authority);

        using var image = await fixture.GetAsync(address, null);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/jpeg", image.Content.Headers.ContentType?.MediaType);
        var bytes = await image.Content.ReadAsByteArrayAsync();
        Assert.Equal(bytes.Length, image.Content.Headers.ContentLength);

        using var bitmap = SKBitmap.Decode(bytes);
        Assert.Equal(width, bitmap.Width);
        // The scene is twice as wide as it is high, for example 4096 by 2048.
        Assert.Equal(width / 2, bitmap.Height);
        // The two samples lie on either side of the horizon: in a 4096 by 2048 image they are at x
        // 512, y 819 and y 1228. The margin of 20 keeps small JPEG differences from deciding the
        // result.
        var sky = bitmap.GetPixel(width / 8, bitmap.Height * 4 / 10);
        var ground = bitmap.GetPixel(width / 8, bitmap.Height * 6 / 10);
        Assert.True(Brightness(sky) > Brightness(ground) + 20, "the sky is lighter than the ground");
        // The line runs through the middle row. Only red and green are tested, as blue is what a
        // yellow may lack.
        var horizon = bitmap.GetPixel(width / 8, bitmap.Height / 2);
        Assert.True(horizon.Red > 200 && horizon.Green > 200, "the horizon line is light yellow");
        // The caps are sampled in the second row from the top and from the bottom, inside the
        // first sector; at width 4096 that is x 170, y 1 and y 2046.
        Assert.True(Brightness(bitmap.GetPixel(width / 24, 1)) > 200, "the zenith cap starts with a white sector");
        Assert.True(Brightness(bitmap.GetPixel(width / 24, bitmap.Height - 2)) < 40, "the nadir cap starts with a black sector");
    }

    [Fact]
    public async Task Thumbnails_of_different_views_differ_in_colour()
    {
        var token = await fixture.DemoTokenAsync();
        var colours = new List<SKColor>();
        foreach (var viewId in new long[] { 10001, 10002 })
        {
            var (workspace, fileLink, _) = await ViewAsync(token, viewId);
            using var image = await fixture.GetAsync(await AddressAsync(token, workspace, "thumbnails", fileLink), null);
            using var bitmap = SKBitmap.Decode(await image.Content.ReadAsByteArrayAsync());
            // In a 512 by 256 thumbnail this point is well above the horizon at row 128, so the
            // sky colours are compared.
            colours.Add(bitmap.GetPixel(64, 40));
        }
        Assert.NotEqual(colours[0], colours[1]);
    }

    [Fact]
    public async Task The_image_route_serves_byte_ranges()
    {
        var token = await fixture.DemoTokenAsync();
        var (workspace, fileLink, _) = await ViewAsync(token, 10003);
        var address = await AddressAsync(token, workspace, "thumbnails", fileLink);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends of a byte range are inclusive, so 0 to 99 asks for 100 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        using var response = await fixture.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(100, (await response.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(0, response.Content.Headers.ContentRange?.From);
    }

    /// <summary>
    /// Each case changes one part of a valid address and leaves the rest alone, so the 403 can be
    /// put down to that part.
    /// </summary>
    [Theory]
    [InlineData("signature")]
    [InlineData("expires")]
    [InlineData("directory")]
    [InlineData("file")]
    [InlineData("workspace")]
    [InlineData("missing")]
    public async Task A_tampered_image_address_answers_403(string part)
    {
        var token = await fixture.DemoTokenAsync();
        var (workspace, fileLink, _) = await ViewAsync(token, 10004);
        // The swapped-in link belongs to a real view, so the refusal can't come from a file that
        // doesn't exist.
        var (_, otherLink, _) = await ViewAsync(token, 10005);
        var address = await AddressAsync(token, workspace, "views", fileLink);
        var uri = new Uri(address);
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        var expires = query["expires"]!;
        var signature = query["signature"]!;
        // The first signature character becomes A, or B if it was A already, so it is sure to
        // change. The expiry moves an hour later, showing that a holder can't extend an address.
        // The last case cuts off the whole query.
        var tampered = part switch
        {
            "signature" => address.Replace(signature, (signature[0] == 'A' ? "B" : "A") + signature[1..]),
            "expires" => address.Replace("expires=" + expires, "expires=" + (long.Parse(expires, CultureInfo.InvariantCulture) + 3600)),
            "directory" => address.Replace("/views/", "/thumbnails/"),
            "file" => address.Replace(fileLink, otherLink),
            "workspace" => address.Replace($"/images/{workspace}/", "/images/12/"),
            _ => address[..address.IndexOf('?')],
        };
        using var response = await fixture.GetAsync(tampered, null);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    /// <summary>
    /// Only the link with a NUL byte is a 400; wrong folders, foreign workspaces, quoted, overlong
    /// and unknown links all look like something that isn't there.
    /// </summary>
    [Theory]
    [InlineData("11/views/..%2F..%2Fservice.db", HttpStatusCode.NotFound)]
    [InlineData("11/other/{link}", HttpStatusCode.NotFound)]
    [InlineData("11/..%2Fviews/{link}", HttpStatusCode.NotFound)]
    [InlineData("11/views/{link}%00", HttpStatusCode.BadRequest)]
    [InlineData("11/views/'{link}'", HttpStatusCode.NotFound)]
    [InlineData("12/views/{link}", HttpStatusCode.NotFound)]
    [InlineData("abc/views/{link}", HttpStatusCode.NotFound)]
    [InlineData("11/views/00000000-0000-0000-0000-000000000000", HttpStatusCode.NotFound)]
    [InlineData("11/views/{long}", HttpStatusCode.NotFound)]
    public async Task Hostile_or_foreign_image_requests_are_refused(string path, HttpStatusCode expected)
    {
        var token = await fixture.DemoTokenAsync();
        var (workspace, fileLink, _) = await ViewAsync(token, 10001);
        // The cases have workspace 11 written into them. If the demo view moved elsewhere, they
        // would be refused for the wrong reason, so this stops the test first.
        Assert.Equal(11, workspace);
        path = path.Replace("{link}", fileLink).Replace("{long}", new string('a', 3000));
        using var response = await fixture.GetAsync("/v2/image/" + path, token);
        Assert.Equal(expected, response.StatusCode);
        Assert.DoesNotContain("https://", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_view_of_another_organisation_has_no_image_address()
    {
        var rival = await fixture.RivalTokenAsync();
        // The workspace and link are read with the rival's own token and are therefore valid; only
        // the demo token on the next request makes the answer 404.
        var (workspace, fileLink, _) = await ViewAsync(rival, 20001);
        using var response = await fixture.GetAsync($"/v2/image/{workspace}/views/{fileLink}", await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The plain mean of the three channels, from 0 to 255; pure yellow (255, 255, 0) gives 170.
    /// </summary>
    private static int Brightness(SKColor colour) => (colour.Red + colour.Green + colour.Blue) / 3;
}

/// <summary>
/// Runs every inherited test against the fixture shared by this collection.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class ImageOnSqliteTests(ServiceFixture fixture) : ImageTests(fixture);

/// <summary>
/// The PostgreSQL fixture is passed up as a ServiceFixture, so the same tests run unchanged on that
/// engine.
/// </summary>
[Collection(PostgresServiceCollection.Name)]
public sealed class ImageOnPostgresTests(PostgresServiceFixture fixture) : ImageTests(fixture);
