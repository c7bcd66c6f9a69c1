/*
 * Feeds the selection screen faulty answers from a scripted service and checks what the user is
 * told, what stays on screen and how a refresh recovers. The tests share one small organisation
 * whose healthy list reads "Acme: Harbour". A test overrides the answer of a single path, lets the
 * app populate, inspects the status text, the failure and no-content notes and the log, then
 * restores the path and clicks refresh. Overrides made before sign-in hit the first population;
 * those made later hit only the refresh.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>The selection screen against a service that does not answer, fails, or answers nonsense.</summary>
public class ServiceFaultTests
{
    /// <summary>
    /// The healthy list as ShownList writes it: client heading, colon, then its projects. It has to
    /// match the names that OneProject serves.
    /// </summary>
    private const string Listed = "Acme: Harbour";

    private static ScriptedService Organisation() => OneProject(ViewJson("Garden", Guid.NewGuid()));

    private static HttpResponseData Raw(string body) => Answers.Empty(200).With(Encoding.UTF8.GetBytes(body));

    public static TheoryData<string, string, HttpResponseData> Faults()
    {
        // Five kinds of fault, crossed with three list paths below, give 15 cases. The surrogate
        // body holds a client, a project and a workspace entry together, so the same answer can
        // stand in for any of the three lists. The last one carries status 200 and an error at
        // once, so the status code alone does not tell success.
        var faults = new (string, HttpResponseData)[]
        {
            ("no answer", Answers.NoAnswer()),
            ("a fault of the service", Answers.Text(500, "boom")),
            ("garbage", Raw("<html>not json</html>")),
            ("a lone escaped surrogate", Raw("[{\"clientId\":1,\"name\":\"\\ud800\",\"workspaceId\":7},{\"projectId\":5,\"clientId\":1,\"name\":\"\\ud800\",\"workspaceId\":7},{\"workspaceId\":7,\"name\":\"\\ud800\"}]")),
            ("a body that broke off", new HttpResponseData { Answered = true, StatusCode = 200, Error = "The answer broke off" }),
        };
        var data = new TheoryData<string, string, HttpResponseData>();
        foreach (var path in new[] { "/v1/workspaces", "/v2/clients", "/v2/projects" })
        {
            foreach (var (what, answer) in faults)
                data.Add(path, what, answer);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_list_is_told_never_shown_as_empty_and_the_next_refresh_recovers(string path, string what, HttpResponseData fault)
    {
        var service = Organisation();
        // Must come before SignedIn, which runs the first population; a later override would let
        // the healthy list in first.
        service.On(path, fault);
        using var app = SignedIn(service);

        Assert.Equal(SignInController.NetworkError, app.StatusText);
        Assert.False(app.Shown("*/ProjectsNoContent"), what);
        Assert.True(app.Shown("*/ProjectsFailed"), what);
        Assert.False(app.LoadingShown);
        // The last path segment names the list in the log: "/v2/clients" gives "clients", and an
        // error entry containing "The clients" is expected.
        string request = path[(path.LastIndexOf('/') + 1)..];
        Assert.True(app.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("The " + request)), $"{what}: no log line names {request}");

        // Only the faulty path is handed to a second, healthy service; the other two lists go on
        // being answered by the first one.
        var healthy = Organisation();
        service.On(path, healthy.Handle);
        app.Host.Click("Selection/Header/RefreshButton");
        app.RunUntil(() => app.ShownList() == Listed, "the list after the service came back");
        Assert.False(app.Shown("*/ProjectsFailed"));
        Assert.False(app.LoadingShown);
    }

    [Fact]
    public void A_refresh_that_fails_keeps_the_last_good_list()
    {
        var service = Organisation();
        using var app = SignedIn(service);
        Assert.Equal(Listed, app.ShownList());

        // Replaced after a good population, so there is a list on screen for the failed refresh to
        // keep.
        service.On("/v1/workspaces", Answers.NoAnswer());
        app.Host.Click("Selection/Header/RefreshButton");
        app.RunUntil(() => app.StatusText == SignInController.NetworkError && !app.LoadingShown, "the failed refresh");

        Assert.Equal(Listed, app.ShownList());
        Assert.False(app.Shown("*/ProjectsFailed"));
        Assert.Equal(new[] { "All", "North" }, app.Host.Get<Olvex.Runtime.UI.Dropdown>("*/WorkspaceDropdown").Options);
        // A list that cannot be reached is not asked for twice: the population stops at the first silence.
        Assert.Equal(2, app.Http.Requests.Count(r => Answers.PathOf(r) == "/v1/workspaces"));
        // Counts cover the app's whole life. Workspaces were asked for at sign-in and at the
        // refresh; the one clients request is from sign-in, as the refresh ended before reaching
        // that list.
        Assert.Equal(1, app.Http.Requests.Count(r => Answers.PathOf(r) == "/v2/clients"));
    }

    [Theory]
    [InlineData("iphone")]
    [InlineData("ipad")]
    public void Failed_views_are_told_and_refresh_on_the_grid_fetches_them_again(string device)
    {
        // Only the views of project 5 fail, so the project list loads normally and the fault first
        // shows once Harbour is opened.
        var service = Organisation().On("/v2/views?id=5", Answers.Text(502, "Bad Gateway"));
        using var app = SignedIn(service, DeviceProfile.ById(device));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.StatusText == SignInController.NetworkError, "the failure");

        Assert.True(app.Shown("*/ViewsFailed"));
        Assert.False(app.Shown("*/ViewsNoContent"));
        Assert.True(app.Log.Contains(LogLevel.Error, "The views request failed"));

        service.On("/v2/views?id=5", Json(Array(ViewJson("Garden", Guid.NewGuid()))));
        // With a project open, the same refresh button has to fetch the views again and not just
        // the project list.
        app.Host.Click("Selection/Header/RefreshButton");
        app.RunUntil(() => app.ShownCards().StartsWith("Garden", StringComparison.Ordinal), "the views after the service came back");
        Assert.False(app.Shown("*/ViewsFailed"));
    }

    [Fact]
    public void Answers_that_begin_with_a_byte_order_mark_are_read()
    {
        var service = new ScriptedService();
        foreach (var (path, body) in new[]
                 {
                     ("/v1/workspaces", Array(Workspace(7, "North"))),
                     ("/v2/clients", Array(Client(1, "Acme", 7))),
                     ("/v2/projects", Array(Project(5, 1, "Harbour", 7))),
                 })
        {
            // U+FEFF in front of the JSON is not part of the JSON grammar, so a parser given the
            // text unstripped would reject all three lists and the status text would not stay
            // null.
            service.On(path, Answers.Json(200, "\uFEFF" + body));
        }

        using var app = SignedIn(service);

        Assert.Equal(Listed, app.ShownList());
        Assert.Null(app.StatusText);
    }
}
