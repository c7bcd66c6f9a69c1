using Olvex.Runtime.UI;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class SearchAndFilterTests
{
    private static ScriptedService Organisation() => new ScriptedService()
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

    private static TestApp OpenGrid()
    {
        var app = SignedIn(Organisation(), Olvex.Runtime.Services.DeviceProfile.IPad);
        app.Host.Click(SelectionPaths.ProjectList + "/Garden Club/Roof");
        app.RunUntil(() => app.Cards().Count == 4, "the grid");
        return app;
    }

    private static void Search(TestApp app, string bar, string query, int type = 0)
    {
        app.Host.Get<Dropdown>($"*/{bar}/Type").Value = type;
        var field = app.Host.Get<InputField>($"*/{bar}/Query");
        // An emptied query searches too, as when the user deletes what they typed.
        if (query.Length == 0) field.Text = "x";
        field.Text = query;
        app.Host.Step();
    }

    [Theory]
    [InlineData(0, "gar", "Garden, Garage")]
    [InlineData(0, "GAR", "Garden, Garage")]
    [InlineData(0, "", "Garden, Garage, Roof, Shed")]
    [InlineData(0, " ", "")]
    [InlineData(1, "out", "Garden")]
    [InlineData(1, "hidden", "Garden")]
    [InlineData(1, "", "Garden, Garage")]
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
        app.Host.Get<Dropdown>("*/ViewSearch/Type").Value = 1;
        app.Host.Step();

        Assert.Equal("Garden, Garage", app.ShownCards());
    }

    [Fact]
    public void The_project_search_tunnels_down_and_ignores_the_heading_names()
    {
        using var app = SignedIn(Organisation());
        Search(app, "ProjectSearch", "gar");

        Assert.Equal("Acme: Garage", app.ShownList());

        Search(app, "ProjectSearch", "");
        Assert.Equal("Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South", app.ShownList());
    }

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
        dropdown.Value = 2;
        dropdown.Value = 0;
        app.Host.Step();

        Assert.Equal("Garden Club: Roof | Acme: Garage, Attic | Uncategorised: Loose North, Loose South", app.ShownList());
    }

    [Fact]
    public void Under_the_uncategorised_heading_no_match_leaves_the_heading_shown_and_empty()
    {
        var service = Organisation().On("/v2/projects", Json(Array(Project(10, 1, "Roof", 7), Project(13, null, "Loose", 7))));
        using var app = SignedIn(service);
        app.Host.Get<Dropdown>("*/WorkspaceDropdown").Value = 2;
        app.Host.Step();

        Assert.Equal("Uncategorised: ", app.ShownList());
    }
}
