/*
 * Checks how the service resolves QR code slugs: who may open which code, what the answer holds,
 * and how missing, unknown and malformed slugs are refused. The codes come from the running
 * service's own list, so the tests don't depend on particular slugs. The abstract class holds the
 * tests, and the two sealed classes at the end run them once per database engine.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public abstract class QrCodeTests(ServiceFixture fixture)
{
    /// <summary>
    /// The id of the demo organisation; the rival one is 2.
    /// </summary>
    private const long Demo = 1;

    [Fact]
    public async Task Codes_resolve_by_access_level_and_organisation()
    {
        var codes = fixture.Service.QrCodes;
        // These checks make sure that every kind of code is present, since the loop below would
        // pass without testing a kind that is missing.
        Assert.Contains(codes, c => c.OrganisationId != Demo && c.AccessLevel == "private");
        foreach (var kind in new[] { ("public", "project"), ("private", "project"), ("public", "view"), ("private", "view"), ("disabled", "view") })
        {
            Assert.Contains(codes, c => c.OrganisationId == Demo && (c.AccessLevel, c.ResourceType) == kind);
        }

        var demoToken = await fixture.DemoTokenAsync();
        var rivalToken = await fixture.RivalTokenAsync();
        foreach (var code in codes)
        {
            Assert.Equal($"https://olvex.example/q/{code.Slug}", code.Link);
            // Each code is tried with both tokens, so the owner and an outsider are both covered.
            foreach (var (token, organisation) in new[] { (demoToken, Demo), (rivalToken, 2L) })
            {
                using var response = await fixture.GetAsync($"/v2/qrcode?slug={code.Slug}", token);
                // Only a private code of the other organisation is refused. Public codes open for
                // both, and so do disabled ones, which answer 200 and are told apart by their
                // access level.
                if (code.AccessLevel == "private" && code.OrganisationId != organisation)
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
                    // The refusal must not give away which resource the code leads to.
                    Assert.DoesNotContain(code.ResourceId.ToString(CultureInfo.InvariantCulture), await response.Content.ReadAsStringAsync());
                    continue;
                }
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var root = json.RootElement;
                // The slash makes the whole id match: without it, an ending of 11001 would pass
                // for 1001.
                Assert.EndsWith("/" + code.ResourceId, root.GetProperty("contents").GetString());
                Assert.Equal(code.AccessLevel, root.GetProperty("accessLevel").GetString());
                Assert.Equal(code.ResourceType, root.GetProperty("resourceType").GetString());
            }
        }
    }

    [Fact]
    public async Task A_public_view_code_points_at_a_view_the_owner_can_open()
    {
        var code = fixture.Service.QrCodes.First(c => c.OrganisationId == Demo && c is { AccessLevel: "public", ResourceType: "view" });
        using var view = await fixture.GetAsync($"/v1/view?id={code.ResourceId}", await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.OK, view.StatusCode);
    }

    /// <summary>
    /// Text that matches no code is a 404 whatever characters it holds, and the fixed body repeats
    /// none of it.
    /// </summary>
    [Theory]
    [InlineData("NoSuch")]
    [InlineData("%27%20OR%201%3D1--")]
    [InlineData("..%2F..%2Fservice.db")]
    [InlineData("abc%00")]
    [InlineData("%22quoted%22")]
    public async Task Unknown_or_hostile_slugs_answer_404_and_leak_nothing(string slug)
    {
        using var response = await fixture.GetAsync("/v2/qrcode?slug=" + slug, await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("Not found.", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// An empty slug counts as a missing one and gets 400, unlike an unknown slug.
    /// </summary>
    [Theory]
    [InlineData("/v2/qrcode")]
    [InlineData("/v2/qrcode?slug=")]
    public async Task A_missing_slug_answers_400(string path)
    {
        using var response = await fixture.GetAsync(path, await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Length alone doesn't make a slug malformed: 5000 characters are treated as an unknown code.
    /// </summary>
    [Fact]
    public async Task A_very_long_slug_answers_404()
    {
        using var response = await fixture.GetAsync("/v2/qrcode?slug=" + new string('A', 5000), await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

/// <summary>
/// Supplies the shared fixture of this collection to the inherited tests.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class QrCodeOnSqliteTests(ServiceFixture fixture) : QrCodeTests(fixture);

/// <summary>
/// Repeats the same tests with the PostgreSQL fixture, which stands in as a ServiceFixture.
/// </summary>
[Collection(PostgresServiceCollection.Name)]
public sealed class QrCodeOnPostgresTests(PostgresServiceFixture fixture) : QrCodeTests(fixture);
