/*
 * Checks what the two search boxes and the workspace drop-down leave visible in the project list
 * and the view grid. The first class tries each filter by itself against one scripted
 * organisation; the second reuses that organisation and runs chains of steps, to see that list,
 * drop-down and search box agree in whatever order they were used. Entries are judged by what is
 * shown, in the order shown, so a filter must hide entries without reordering them.
 */
using System.Globalization;
using Olvex.Runtime.UI;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class SearchAndFilterTests
{
    /// <summary>
    /// Holds the awkward cases: two workspaces named North, one with id 0, a client heading that
    /// contains a search text, projects without a client, and views with several tags, one tag or
    /// none.
    /// </summary>
    internal static ScriptedService Organisation() => new ScriptedService()
        .On("/v1/workspaces", Json(Array(Workspace(7, "North"), Workspace(8, "South"), Workspace(9, "North"), Workspace(0, "Nowhere"))))
        .On("/v2/clients", Json(Array(Client(1, "Garden Club", 7), Client(2, "Acme", 8))))
        .On("/v2/projects", Json(Array(
            Project(10, 1, "Roof", 7),
            Project(11, 2, "Garage", 8),
            Project(12, 2, "Attic", 8),
            Project(13, null, "Loose North", 7),
            Project(14, null, "Loose South", 8))))
        .On("/v2/views?id=10", Json(Array(
            ViewJson("Garden", Guid.NewGuid(), tags: new[] { "Outdoor", "a", "b", "Hidden" }),
            ViewJson("Garage", Guid.NewGuid(), tags: new[] { "Indoor" }),
            ViewJson("Roof", Guid.NewGuid()),
            ViewWithoutTags("Shed", Guid.NewGuid()))));

    /// <summary>
    /// Project 10 has four views, so four cards mean that the grid is complete.
    /// </summary>
    private static TestApp OpenGrid()
    {
        var app = SignedIn(Organisation(), Olvex.Runtime.Services.DeviceProfile.IPad);
        app.Host.Click(SelectionPaths.ProjectList + "/Garden Club/Roof");
        app.RunUntil(() => app.Cards().Count == 4, "the grid");
        return app;
    }

    private static void Search(TestApp app, string bar, string query, int type = 0)
    {
        // The type is set before the text because a change of type does not search by itself. The
        // project search has no type to set.
        if (bar == "ViewSearch") app.Host.Get<Dropdown>($"*/{bar}/Type").Value = type;
        var field = app.Host.Get<InputField>($"*/{bar}/Query");
        // An emptied query searches too, as when the user deletes what they typed.
        if (query.Length == 0) field.Text = "x";
        field.Text = query;
        app.Host.Step();
    }

    /// <summary>
    /// Type 0 searches names and type 1 tags. A single space is not treated as empty: it is
    /// searched for, and no name contains one. "hidden" is Garden's fourth tag, so tags are matched
    /// beyond the first few.
    /// </summary>
    [Theory]
    [InlineData(0, "gar", "Garden, Garage")]
    [InlineData(0, "GAR", "Garden, Garage")]
    [InlineData(0, "", "Garden, Garage, Roof, Shed")]
    [InlineData(0, " ", "")]
    [InlineData(1, "out", "Garden")]
    [InlineData(1, "hidden", "Garden")]
    [InlineData(1, "", "Garden, Garage, Roof, Shed")]
    public void The_grid_search_matches_names_or_tags_case_folded(int type, string query, string shown)
    {
        using var app = OpenGrid();
        Search(app, "ViewSearch", query, type);

        Assert.Equal(shown, app.ShownCards());
    }

    [Fact]
    public void Clear_shows_every_entry_and_the_clear_button_only_shows_for_a_real_query()
    {
        using var app = OpenGrid();
        Search(app, "ViewSearch", " ");
        // A space alone does not count as a query for the button, although the grid does search
        // for it.
        Assert.False(app.Shown("*/ViewSearch/Clear"));
        Search(app, "ViewSearch", "roof");
        Assert.True(app.Shown("*/ViewSearch/Clear"));

        app.Host.Click("*/ViewSearch/Clear");

        Assert.Equal("", app.Host.Get<InputField>("*/ViewSearch/Query").Text);
        Assert.Equal("Garden, Garage, Roof, Shed", app.ShownCards());
    }

    [Fact]
    public void Changing_the_type_alone_changes_nothing_on_screen()
    {
        using var app = OpenGrid();
        Search(app, "ViewSearch", "gar");
        // None of the tags contains "gar", so a search by tag at this point would empty the grid;
        // the names found before must stay.
        app.Host.Get<Dropdown>("*/ViewSearch/Type").Value = 1;
        app.Host.Step();

        Assert.Equal("Garden, Garage", app.ShownCards());
    }

    [Fact]
    public void The_project_search_tunnels_down_and_ignores_the_heading_names()
    {
        using var app = SignedIn(Organisation());
        Search(app, "ProjectSearch", "gar");

        // "gar" is also in the heading Garden Club, but its only project is Roof, so that heading
        // goes and only Garage under Acme remains.
        Assert.Equal("Acme: Garage", app.ShownList());

        Search(app, "ProjectSearch", "");
        Assert.Equal("Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South", app.ShownList());
    }

    /// <summary>
    /// Option 0 is All, so 1 to 4 are the workspaces in the order of the answer. A client heading
    /// goes by the client's workspace, an uncategorised project by its own. The second North lists
    /// the same as the first, and the workspace with id 0 hides nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "Garden Club: Roof | Uncategorised: Loose North")]
    [InlineData(2, "Acme: Garage, Attic | Uncategorised: Loose South")]
    [InlineData(3, "Garden Club: Roof | Uncategorised: Loose North")]
    [InlineData(4, "Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South")]
    public void The_workspace_filter_follows_headings_and_filters_uncategorised_projects(int option, string shown)
    {
        using var app = SignedIn(Organisation());
        app.Host.Get<Dropdown>("*/WorkspaceDropdown").Value = option;
        app.Host.Step();

        Assert.Equal(shown, app.ShownList());
    }

    [Fact]
    public void All_after_a_workspace_brings_everything_back()
    {
        using var app = SignedIn(Organisation());
        var dropdown = app.Host.Get<Dropdown>("*/WorkspaceDropdown");
        // Both changes come before the next frame, so nothing of the South filter may be left over
        // when All is applied.
        dropdown.Value = 2;
        dropdown.Value = 0;
        app.Host.Step();

        Assert.Equal("Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South", app.ShownList());
    }

    [Fact]
    public void Under_the_uncategorised_heading_no_match_hides_the_heading_too()
    {
        // Both projects belong to workspace 7 and option 2 is workspace 8, so neither heading
        // keeps a visible project.
        var service = Organisation().On("/v2/projects", Json(Array(Project(10, 1, "Roof", 7), Project(13, null, "Loose", 7))));
        using var app = SignedIn(service);
        app.Host.Get<Dropdown>("*/WorkspaceDropdown").Value = 2;
        app.Host.Step();

        Assert.Equal("", app.ShownList());
    }
}

/// <summary>
/// What these tests guard is that the drop-down's caption, the search text and the list tell the
/// same story after every chain of steps.
/// </summary>
public class SearchAndFilterAgreementTests
{
    /// <summary>
    /// Gives project 11 two views, so its grid differs in size from the four cards of project 10.
    /// </summary>
    private static ScriptedService Organisation() => SearchAndFilterTests.Organisation()
        .On("/v2/views?id=11", Json(Array(ViewJson("Gate", Guid.NewGuid()), ViewJson("Yard", Guid.NewGuid()))));

    private const string Everything = "Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South";

    /// <summary>Steps: "ws:N" picks option N of the workspace drop-down, "q:text" types into the project search, "clear" and "refresh" click those.</summary>
    private static void Take(TestApp app, string step)
    {
        if (step.StartsWith("ws:", StringComparison.Ordinal))
        {
            // The number follows the three characters of the prefix: "ws:2" gives 2, the third
            // entry of the drop-down.
            app.Host.Get<Dropdown>("*/WorkspaceDropdown").Value = int.Parse(step[3..], CultureInfo.InvariantCulture);
        }
        else if (step.StartsWith("q:", StringComparison.Ordinal))
        {
            app.Host.Type("*/ProjectSearch/Query", step[2..]);
        }
        else if (step == "clear")
        {
            app.Host.Click("*/ProjectSearch/Clear");
        }
        else if (step == "refresh")
        {
            app.Host.Click("Selection/Header/RefreshButton");
            // The next step must wait for the end, since a refresh clicked while a population runs
            // is ignored.
            app.RunUntil(() => !app.LoadingShown, "the refresh");
        }
        app.Host.Step();
    }

    /// <summary>
    /// Two rows take "loose" and South in opposite order and must end alike. "q:roof ws:2" lists
    /// nothing because Roof belongs to the other workspace. In the row with "q:a", the filter by
    /// text outlives both the refresh and the return to All, leaving Garage and Attic.
    /// </summary>
    [Theory]
    [InlineData("ws:1 q:oo clear", "North", "", "Garden Club: Roof | Uncategorised: Loose North")]
    [InlineData("ws:2 q:zzz clear", "South", "", "Acme: Garage, Attic | Uncategorised: Loose South")]
    [InlineData("q:loose ws:2", "South", "loose", "Uncategorised: Loose South")]
    [InlineData("ws:2 q:loose", "South", "loose", "Uncategorised: Loose South")]
    [InlineData("q:roof ws:2", "South", "roof", "")]
    [InlineData("ws:1 refresh", "North", "", "Garden Club: Roof | Uncategorised: Loose North")]
    [InlineData("q:gar refresh", "All", "gar", "Acme: Garage")]
    [InlineData("ws:2 q:a refresh ws:0", "All", "a", "Acme: Garage, Attic")]
    [InlineData("q:gar clear", "All", "", Everything)]
    public void The_list_shows_what_the_drop_down_and_the_search_box_say(string steps, string workspace, string query, string shown)
    {
        using var app = SignedIn(Organisation());
        // Steps are split at spaces, so a query in these rows cannot contain one.
        foreach (var step in steps.Split(' ')) Take(app, step);

        Assert.Equal(workspace, app.Host.Get<Label>("*/WorkspaceDropdown/Caption").Text);
        Assert.Equal(query, app.Host.Get<InputField>("*/ProjectSearch/Query").Text);
        Assert.Equal(shown, app.ShownList());
    }

    [Fact]
    public void A_workspace_that_is_gone_after_a_refresh_gives_way_to_All_on_screen()
    {
        var service = Organisation();
        using var app = SignedIn(service);
        Take(app, "ws:1");
        // North was chosen and is missing from the next answer. The projects in it still arrive,
        // so falling back to All lists everything again.
        service.On("/v1/workspaces", Json(Array(Workspace(8, "South"))));
        Take(app, "refresh");

        Assert.Equal("All", app.Host.Get<Label>("*/WorkspaceDropdown/Caption").Text);
        Assert.Equal(new[] { "All", "South" }, app.Host.Get<Dropdown>("*/WorkspaceDropdown").Options);
        Assert.Equal(Everything, app.ShownList());
    }

    [Fact]
    public void The_project_search_offers_names_only_and_the_view_search_names_and_tags()
    {
        using var app = SignedIn(Organisation());

        // Resolve gives null for a path that is not in the scene, which is how the missing type
        // drop-down is proved.
        Assert.Null(Olvex.Runtime.Headless.ScenePaths.Resolve(app.Scene, "*/ProjectSearch/Type"));
        Assert.Equal(new[] { "Name", "Tag" }, app.Host.Get<Dropdown>("*/ViewSearch/Type").Options);
    }

    [Fact]
    public void A_refetched_grid_keeps_the_query_applied_and_another_project_empties_it()
    {
        using var app = SignedIn(Organisation(), Olvex.Runtime.Services.DeviceProfile.IPhone);
        var selection = app.Content.projectSelection!;
        app.Host.Click(SelectionPaths.ProjectList + "/Garden Club/Roof");
        app.RunUntil(() => app.Cards().Count == 4, "the grid");
        app.Host.Type("*/ViewSearch/Query", "gar");
        Assert.Equal("Garden, Garage", app.ShownCards());

        // Counts anew at each call, so the wait below notices a request made after the refresh.
        int ViewFetches() => app.Http.Requests.Count(r => r.Url.Contains("/v2/views", StringComparison.Ordinal));
        int fetches = ViewFetches();
        selection.RefreshFeed();
        // Loading may not have begun at the first look, so the wait also asks for a new request
        // and cannot end before the fetch has started.
        app.RunUntil(() => ViewFetches() > fetches && !app.LoadingShown, "the grid to be fetched again");
        app.Settle(5);
        Assert.Equal("gar", app.Host.Get<InputField>("*/ViewSearch/Query").Text);
        Assert.Equal("Garden, Garage", app.ShownCards());

        selection.SelectProject(11, "Garage");
        app.RunUntil(() => app.Cards().Count == 2, "the other project's grid");
        app.Settle(5);
        // Neither Gate nor Yard contains "gar", so a query left in force would have hidden both
        // cards.
        Assert.Equal("", app.Host.Get<InputField>("*/ViewSearch/Query").Text);
        Assert.Equal("Gate, Yard", app.ShownCards());
    }
}
