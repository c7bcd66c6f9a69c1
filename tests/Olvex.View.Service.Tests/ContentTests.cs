/*
 * Checks the JSON content routes for workspaces, clients, projects and views, along with the
 * refusals for bad tokens, foreign ids and malformed ids, and the store lookup. The tests sit in
 * an abstract class that takes a ServiceFixture; the two sealed classes at the end supply a
 * fixture each, so the whole set runs once per database engine. Successful bodies go through
 * JsonAsync, while tests that expect an error call the fixture directly. The counts and ids
 * asserted here are tied to the demo data, so changing that data means changing them too.
 */
using System.Net;
using System.Text.Json;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public abstract class ContentTests(ServiceFixture fixture)
{
    /// <summary>
    /// Uses the demo token when the caller gives none, and fails the test unless the answer is 200
    /// with a JSON media type.
    /// </summary>
    private async Task<JsonElement> JsonAsync(string path, string? token = null)
    {
        using var response = await fixture.GetAsync(path, token ?? await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return; the bare root element
        // would be unusable after that.
        return document.RootElement.Clone();
    }

    [Fact]
    public async Task The_demo_organisation_has_its_workspaces_clients_and_projects_in_record_form()
    {
        var token = await fixture.DemoTokenAsync();
        var workspaces = await JsonAsync("/v1/workspaces", token);
        Assert.Equal(3, workspaces.GetArrayLength());
        Assert.All(workspaces.EnumerateArray(), w => Assert.True(Guid.TryParse(w.GetProperty("container").GetString(), out _)));

        var clients = (await JsonAsync("/v2/clients", token)).EnumerateArray().ToList();
        Assert.Equal(5, clients.Count);
        Assert.Contains(clients, c => c.GetProperty("workspaceId").GetInt64() == 0);
        // The time must be in whole seconds with a trailing Z; a fraction or a numeric offset
        // fails the pattern.
        Assert.All(clients, c => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", c.GetProperty("lastChanged").GetString()));

        var projects = (await JsonAsync("/v2/projects", token)).EnumerateArray().ToList();
        Assert.Equal(12, projects.Count);
        // A null client and client id 0 are separate cases: two projects have the first and one
        // has the second. The kind is tested before GetInt64, which throws on a null value.
        Assert.Equal(2, projects.Count(p => p.GetProperty("clientId").ValueKind == JsonValueKind.Null));
        Assert.Single(projects, p => p.GetProperty("clientId") is { ValueKind: JsonValueKind.Number } id && id.GetInt64() == 0);
        var clientWorkspace = clients.ToDictionary(c => c.GetProperty("clientId").GetInt64(), c => c.GetProperty("workspaceId").GetInt64());
        // At least one project must belong to a client from another, non-zero workspace.
        // TryGetValue passes over client ids that aren't in the list instead of throwing.
        Assert.Contains(projects, p => p.GetProperty("clientId") is { ValueKind: JsonValueKind.Number } id
            && clientWorkspace.TryGetValue(id.GetInt64(), out var ws) && ws != 0 && ws != p.GetProperty("workspaceId").GetInt64());
    }

    [Fact]
    public async Task Views_of_all_projects_carry_links_tags_and_varied_start_rotations()
    {
        var token = await fixture.DemoTokenAsync();
        var projects = (await JsonAsync("/v2/projects", token)).EnumerateArray().Select(p => p.GetProperty("projectId").GetInt64()).ToList();
        var views = new List<JsonElement>();
        // Views can only be asked for by project here, so the lists of the twelve projects are
        // joined to reach the total of 60.
        foreach (var projectId in projects)
        {
            var list = (await JsonAsync($"/v2/views?id={projectId}", token)).EnumerateArray().ToList();
            Assert.All(list, v => Assert.Equal(projectId, v.GetProperty("projectId").GetInt64()));
            views.AddRange(list);
        }
        Assert.Equal(60, views.Count);
        Assert.All(views, v => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", v.GetProperty("fileLink").GetString()));
        // The set must hold both ends, 0 and 10, and nothing above 10, so views with no tags and
        // with the full number are both present.
        var tagCounts = views.Select(v => v.GetProperty("tags").GetArrayLength()).ToHashSet();
        Assert.Contains(0, tagCounts);
        Assert.Contains(10, tagCounts);
        Assert.True(tagCounts.Max() <= 10);
        // The comparison is exact: a missing rotation fails as surely as an unexpected one.
        Assert.Equal([0, 45, 90, 180, 270], views.Select(v => v.GetProperty("startRotation").GetInt32()).Distinct().Order());

        // One view stands for the rest. Raw text is compared, so the list and the single route
        // must agree on property order and number format as well as on values.
        var one = views[7];
        var single = await JsonAsync($"/v1/view?id={one.GetProperty("viewId").GetInt64()}", token);
        Assert.Equal(one.GetRawText(), single.GetRawText());
        var project = await JsonAsync("/v1/project?id=1010", token);
        Assert.Equal(JsonValueKind.Null, project.GetProperty("clientId").ValueKind);
        Assert.Equal("Site Survey", project.GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("/v1/userinfo")]
    [InlineData("/v1/workspaces")]
    [InlineData("/v2/clients")]
    [InlineData("/v2/projects")]
    [InlineData("/v2/views?id=1001")]
    [InlineData("/v1/project?id=1001")]
    [InlineData("/v1/view?id=10001")]
    [InlineData("/v2/qrcode?slug=abc")]
    [InlineData("/v2/image/11/views/00000000-0000-0000-0000-000000000000")]
    public async Task Bearer_endpoints_refuse_a_missing_or_unknown_token_with_401(string path)
    {
        // A null, an empty and an unknown token must get the same status and text. The made-up
        // slug and image link in the cases also show that the token is checked before the lookup,
        // which would otherwise answer differently.
        foreach (var token in new[] { null, "", "made-up-token" })
        {
            using var response = await fixture.GetAsync(path, token);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("Please sign in to continue.", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Ids 2001 and 20001 exist in the other organisation, yet answer just like ids that don't
    /// exist. Zero and -7 are whole numbers, so they get 404 and not the 400 of malformed input.
    /// </summary>
    [Theory]
    [InlineData("/v2/views?id=2001")]
    [InlineData("/v1/project?id=2001")]
    [InlineData("/v1/view?id=20001")]
    [InlineData("/v2/views?id=999999")]
    [InlineData("/v1/project?id=-7")]
    [InlineData("/v1/view?id=0")]
    public async Task Ids_of_another_organisation_or_unknown_ids_answer_404(string path)
    {
        using var response = await fixture.GetAsync(path, await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Extra text, an encoded slash, a NUL, an empty, missing or repeated id and a number too big
    /// for 64 bits all get the same fixed message, which echoes none of the input.
    /// </summary>
    [Theory]
    [InlineData("/v1/project?id=1001'%20OR%20'1'='1")]
    [InlineData("/v1/project?id=..%2f1001")]
    [InlineData("/v1/view?id=10001%00")]
    [InlineData("/v2/views?id=")]
    [InlineData("/v2/views")]
    [InlineData("/v2/views?id=1001&id=1002")]
    [InlineData("/v1/view?id=99999999999999999999999999")]
    public async Task Hostile_ids_answer_400_and_leak_nothing(string path)
    {
        using var response = await fixture.GetAsync(path, await fixture.DemoTokenAsync());
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("The id must be a whole number.", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_second_organisation_sees_only_its_own_content()
    {
        var token = await fixture.RivalTokenAsync();
        var projects = await JsonAsync("/v2/projects", token);
        // The list must be exactly this one project, so a single demo project leaking in would
        // fail.
        Assert.Equal([2001L], projects.EnumerateArray().Select(p => p.GetProperty("projectId").GetInt64()));
        using var demoProject = await fixture.GetAsync("/v1/project?id=1001", token);
        Assert.Equal(HttpStatusCode.NotFound, demoProject.StatusCode);
    }

    /// <summary>
    /// The lookup needs no token, and an unknown id is still a 200 with an empty result list. The
    /// body is compared as text, so spacing and property order count.
    /// </summary>
    [Theory]
    [InlineData("1234567890", "{\"resultCount\":1,\"results\":[{\"version\":\"1.0.0\"}]}")]
    [InlineData("42", "{\"resultCount\":0,\"results\":[]}")]
    public async Task Store_lookup_answers_the_configured_version_for_the_configured_id(string id, string expected)
    {
        using var response = await fixture.GetAsync("/lookup?id=" + id, null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// xUnit runs the inherited tests for each concrete class. The collection shares one fixture among
/// its classes and keeps them from running at the same time.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class ContentOnSqliteTests(ServiceFixture fixture) : ContentTests(fixture);

[Collection(PostgresServiceCollection.Name)]
public sealed class ContentOnPostgresTests(PostgresServiceFixture fixture) : ContentTests(fixture);
