/*
 * Checks the selection screen from its population to sign-out: how workspaces, clients and
 * projects become a grouped list, how a project's views fill the grid, and what shows when an
 * answer is empty, unreadable, failed or late. Each test scripts its answers by path, signs in and
 * then acts through the controls, reading back the list, the cards and the log. Holding and
 * releasing the answers lets a test put a second click ahead of the first one's answer. The device
 * profile decides whether the two panels take turns or stand side by side.
 */
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class ProjectSelectionTests
{
    /// <summary>
    /// Covers the ways a project can relate to a client: a known client, none, client 0 and the
    /// unknown id 999. Client 3 has no project, and client 2 belongs to workspace 0.
    /// </summary>
    private static ScriptedService Organisation() => new ScriptedService()
        .On("/v1/workspaces", Json(Array(Workspace(7, "North"), Workspace(8, "South"))))
        .On("/v2/clients", Json(Array(Client(1, "Acme", 7), Client(2, "Borealis", 0), Client(3, "Empty Co", 8))))
        .On("/v2/projects", Json(Array(
            Project(10, 1, "Harbour", 7),
            Project(11, null, "Loose", 8),
            Project(12, 0, "Zero", 7),
            Project(13, 2, "Lighthouse", 8),
            Project(14, 999, "Orphan", 7))));

    [Fact]
    public void Population_fetches_in_turn_and_lists_projects_under_their_clients()
    {
        using var app = SignedIn(Organisation());

        // Comparing the whole sequence proves the order and also that signing in made no other
        // request.
        Assert.Equal(new[] { "/v1/workspaces", "/v2/clients", "/v2/projects" },
            app.Http.Requests.Select(Answers.PathOf).ToArray());
        Assert.All(app.Http.Requests, r => Assert.Equal("Bearer " + Token, Answers.Header(r, "Authorization")));
        // Uncategorised is last and gathers projects with no client or client 0; an unknown client lists nowhere.
        Assert.Equal("Acme: Harbour | Borealis: Lighthouse | Uncategorised: Loose, Zero", app.ShownList());
        // A client without projects still gets a heading, but an inactive one.
        Assert.False(app.Headings().Single(h => h.Name == "Empty Co").ActiveSelf);
        Assert.Equal(new[] { "All", "North", "South" }, app.Host.Get<Dropdown>("*/WorkspaceDropdown").Options);
        Assert.Equal("Hi there", app.Host.Get<Label>("Selection/Header/Title").Text);
        Assert.Equal("03/15/2024 14:05:00", app.Host.Get<Label>(SelectionPaths.ProjectList + "/Acme/Header/Date").Text);
        Assert.False(app.LoadingShown);
    }

    /// <summary>
    /// An empty array and a JSON null are both valid answers and count alike as having no projects.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public void No_projects_shows_the_notice_and_hides_every_heading(string projects)
    {
        var service = Organisation().On("/v2/projects", Json(projects));
        using var app = SignedIn(service);

        Assert.True(app.Shown("*/ProjectsNoContent"));
        Assert.Equal("", app.ShownList());
        // Three clients and Uncategorised make four headings; they exist but are inactive, which
        // is why the shown list is empty.
        Assert.Equal(4, app.Headings().Count);
        Assert.False(app.LoadingShown);
    }

    [Fact]
    public void Failed_clients_and_null_workspaces_leave_an_empty_list_and_only_All()
    {
        var service = Organisation()
            .On("/v1/workspaces", Json("null"))
            .On("/v2/clients", Answers.NoAnswer());
        using var app = SignedIn(service);

        // Without clients not even the Uncategorised heading is made, although projects without a
        // client are on offer.
        Assert.Empty(app.Headings());
        Assert.Equal(new[] { "All" }, app.Host.Get<Dropdown>("*/WorkspaceDropdown").Options);
    }

    [Fact]
    public void A_body_that_fails_to_read_is_logged_and_the_population_goes_on()
    {
        // The second client's null workspace makes the answer unreadable as a whole, so the good
        // client before it gets no heading either. The projects are still asked for afterwards.
        var service = Organisation().On("/v2/clients", Json(Array(Client(1, "Acme", 7), "{\"clientId\":2,\"workspaceId\":null}")));
        using var app = SignedIn(service);

        Assert.Contains(app.Http.Requests, r => Answers.PathOf(r) == "/v2/projects");
        Assert.Empty(app.Headings());
        Assert.False(app.LoadingShown);
        Assert.True(app.Log.Contains(LogLevel.Error, "clients answer could not be read"));
    }

    [Fact]
    public void A_refresh_while_a_population_runs_is_ignored()
    {
        using var app = SignedIn(Organisation());
        // Holding the answers keeps the first refresh running while the second click comes.
        app.Http.Hold = true;
        app.Host.Click("Selection/Header/RefreshButton");
        app.Host.Click("Selection/Header/RefreshButton");
        app.Http.ReleaseAll();
        app.RunUntil(() => !app.LoadingShown, "the refresh to end");
        app.Settle();

        // One request comes from signing in and one from the first refresh; a third would mean
        // that the second click had started its own.
        Assert.Equal(2, app.Http.Requests.Count(r => Answers.PathOf(r) == "/v2/clients"));
        Assert.Equal("Acme: Harbour | Borealis: Lighthouse | Uncategorised: Loose, Zero", app.ShownList());
    }

    [Fact]
    public void Opening_a_project_on_a_phone_switches_panels_and_Back_returns()
    {
        var service = OneProject(ViewJson("Garden", Guid.NewGuid()), ViewJson("Roof", Guid.NewGuid()));
        using var app = SignedIn(service, DeviceProfile.IPhone);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 2, "the views");

        Assert.Equal("Harbour", app.Host.Get<Label>("Selection/Header/Title").Text);
        Assert.True(app.Shown("Selection/ViewPanel"));
        Assert.False(app.Shown("Selection/ProjectPanel"));
        Assert.True(app.Shown("Selection/Header/BackButtonFade/BackButton"));
        // The views were asked for with this id, the one OneProject gives to Harbour.
        Assert.Equal(5, app.Content.selectedProjectId);
        Assert.Equal("Garden, Roof", app.ShownCards());

        app.Host.Click("Selection/Header/BackButtonFade/BackButton");

        Assert.True(app.Shown("Selection/ProjectPanel"));
        Assert.False(app.Shown("Selection/ViewPanel"));
        Assert.False(app.Shown("Selection/Header/BackButtonFade/BackButton"));
        Assert.Equal("Hi ", app.Host.Get<Label>("Selection/Header/Title").Text);
    }

    [Fact]
    public void Android_back_key_on_the_project_panel_finds_the_grid_empty_and_repopulates()
    {
        using var app = SignedIn(OneProject(), DeviceProfile.AndroidPhone);
        // Counted before the key is pressed, so the check below sees just the one population that
        // the key starts.
        int before = app.Http.Requests.Count(r => Answers.PathOf(r) == "/v1/workspaces");
        app.Host.PressKey(Olvex.Runtime.Key.Escape);
        app.RunUntil(() => !app.LoadingShown, "the population");
        app.Settle();

        Assert.Equal(before + 1, app.Http.Requests.Count(r => Answers.PathOf(r) == "/v1/workspaces"));
    }

    /// <summary>
    /// The number of cards equals the number of views in each row, so a lone view gets no filler
    /// beside it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Tablet_shows_both_panels_and_a_two_column_grid_even_for_a_single_view(int views, int children)
    {
        var service = OneProject(Enumerable.Range(0, views).Select(i => ViewJson("V" + i, Guid.NewGuid())).ToArray());
        using var app = SignedIn(service, DeviceProfile.IPad);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == children, "the grid");
        app.Settle(5);

        Assert.Equal(children, app.Cards().Count);
        Assert.Equal(2, app.Host.Get<GridLayoutGroup>(SelectionPaths.ViewGrid).ConstraintCount);
        float gridWidth = app.Host.Find(SelectionPaths.ViewGrid).Rect.ScreenRect.Width;
        // Two columns with a gap leave each card a little under half the grid: a grid 1000 wide
        // accepts cards from 400 to 500. A single view stretched over the full width would fail.
        Assert.InRange(app.Cards()[0].Rect.ScreenRect.Width, gridWidth * 0.4f, gridWidth * 0.5f);
        Assert.True(app.Shown("Selection/ProjectPanel") && app.Shown("Selection/ViewPanel"));
        Assert.Equal("Hi there", app.Host.Get<Label>("Selection/Header/Title").Text);
        // With both panels in sight there is nothing to go back to, so the title stays as it was
        // and the back button is not shown.
        Assert.False(app.Shown("Selection/Header/BackButtonFade"));
    }

    /// <summary>
    /// "500" is not a body but picks a failed answer with that status. An empty answer brings the
    /// notice and no error in the log; a failed one brings the error and no notice.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("null", true)]
    [InlineData("500", false)]
    public void Views_that_do_not_come_leave_the_grid_empty(string answer, bool notice)
    {
        var service = OneProject().On("/v2/views?id=5", answer == "500" ? Answers.Empty(500) : Json(answer));
        using var app = SignedIn(service);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.Settle();

        Assert.Empty(app.Cards());
        Assert.Equal(notice, app.Shown("*/ViewsNoContent"));
        Assert.Equal(!notice, app.Log.Contains(LogLevel.Error, "protocol error"));
    }

    [Fact]
    public void A_long_answer_with_one_bad_view_is_refused_whole_and_the_grid_says_so()
    {
        // Long enough to be read on a worker thread; the last view's rotation is not a number.
        var views = Enumerable.Range(0, 500).Select(i => ViewJson("V" + i, Guid.NewGuid())).ToList();
        views.Add(ViewJson("Bad", Guid.NewGuid()).Replace("\"startRotation\":0", "\"startRotation\":\"x\"", StringComparison.Ordinal));
        // Replace does nothing when the text is not found, so this makes sure that the last view
        // really was spoilt.
        Assert.Contains("\"x\"", views[^1], StringComparison.Ordinal);
        using var app = SignedIn(OneProject(views.ToArray()));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Shown("*/ViewsFailed"), "the failure notice");

        // The 500 good views ahead of the bad one are not shown either.
        Assert.Empty(app.Cards());
        Assert.True(app.Log.Contains(LogLevel.Error, "The views answer could not be read"));
        Assert.Equal(SignInController.NetworkError, app.StatusText);
    }

    [Fact]
    public void The_grid_keeps_the_project_opened_last_when_answers_cross()
    {
        // Harbour, id 5, answers with the view Old and Quay, id 6, with New, so the card's name
        // tells whose answer filled the grid.
        var service = OneProject(ViewJson("Old", Guid.NewGuid()))
            .On("/v2/projects", Json(Array(Project(5, 1, "Harbour", 7), Project(6, 1, "Quay", 7))))
            .On("/v2/views?id=6", Json(Array(ViewJson("New", Guid.NewGuid()))));
        using var app = SignedIn(service, DeviceProfile.IPad);
        // Both projects are opened before any views arrive, so the answer for Harbour comes when
        // Quay is already the selected one.
        app.Http.Hold = true;
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Quay");
        app.Http.ReleaseAll();
        app.Settle();

        Assert.Equal("New", app.ShownCards());
        Assert.Equal(6, app.Content.selectedProjectId);
    }

    [Fact]
    public void Sign_out_asks_first_and_cancel_changes_nothing()
    {
        using var app = SignedIn(OneProject());
        app.Host.Click("Selection/Header/SignOutButton");
        Assert.Equal("Sign out?", app.Host.Get<Label>("Overlay/PopUp/Title").Text);
        app.Host.Click("*/CancelButton");

        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
        // The token and the headings must outlast the question; they go only after it is
        // confirmed.
        Assert.Equal(Token, app.StoredToken);
        Assert.NotEmpty(app.Headings());
    }

    [Fact]
    public void Confirmed_sign_out_empties_the_lists_and_the_entries()
    {
        using var app = SignedIn(OneProject(ViewJson("Garden", Guid.NewGuid())), DeviceProfile.IPad);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 1, "the grid");
        app.Host.Click("Selection/Header/SignOutButton");
        app.Host.Click("*/ContinueButton");
        app.Host.Step();

        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Empty(app.Headings());
        Assert.Empty(app.Cards());
        // The content's own collections must be emptied along with the screen, or the last user's
        // data would stay in memory after sign-out.
        Assert.Empty(app.Content.Clients);
        Assert.Empty(app.Content.Projects);
        Assert.Empty(app.Content.Views);
        Assert.Empty(app.Content.Workspaces);
    }
}
