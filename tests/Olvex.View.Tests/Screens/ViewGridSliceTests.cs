/*
 * Checks that a project's card grid, built over many frames, keeps its order, its search and its
 * choice of project when something happens half way. App() signs in against a scripted service
 * that holds a project of 30 views and one of 2, and cuts the slice budget to zero so that a build
 * can be caught unfinished. The tests open a project by a click, run until some cards exist,
 * disturb the build, and then check which cards the grid ends up with.
 */
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>The view grid is built a slice a frame; here every slice is one card.</summary>
public sealed class ViewGridSliceTests
{
    private const int LongProject = 30;

    private static TestApp App()
    {
        var harbour = Enumerable.Range(0, LongProject).Select(i => ViewJson($"H{i:D2}", Guid.NewGuid())).ToArray();
        var service = new ScriptedService()
            .On("/v1/workspaces", Json(Array(Workspace(7, "North"))))
            .On("/v2/clients", Json(Array(Client(1, "Acme", 7))))
            .On("/v2/projects", Json(Array(Project(5, 1, "Harbour", 7), Project(6, 1, "Pier", 7))))
            .On("/v2/views?id=5", Json(Array(harbour)))
            .On("/v2/views?id=6", Json(Array(ViewJson("P0", Guid.NewGuid()), ViewJson("P1", Guid.NewGuid()))));
        var app = SignedIn(service, DeviceProfile.IPhone);
        // Set before a project is opened, so that the first build already runs under the zero
        // budget.
        app.Host.Get<ProjectSelection>("Selection").cardSliceBudget = TimeSpan.Zero;
        return app;
    }

    private static void Open(TestApp app, string project) => app.Host.Click(SelectionPaths.ProjectList + "/Acme/" + project);

    [Fact]
    public void Cards_arrive_over_several_frames_in_order_and_a_search_typed_meanwhile_covers_the_late_ones()
    {
        using var app = App();
        Open(app, "Harbour");
        app.RunUntil(() => app.Cards().Count > 0, "the first cards");
        // A count below 30 proves the build is still under way; otherwise the query on the next
        // line would come too late to meet late cards.
        Assert.InRange(app.Cards().Count, 1, LongProject - 1);
        app.Host.Get<InputField>("*/ViewSearch/Query").Text = "H2";

        app.RunUntil(() => app.Cards().Count == LongProject, "the whole grid");
        app.Settle(3);
        Assert.Equal(Enumerable.Range(0, LongProject).Select(i => $"H{i:D2}"), app.Cards().Select(c => c.Name));
        // "H2" matches H20 to H29 but not H02 or H12, which contain no "H2". All 30 cards exist by
        // now, so the late ones must have been hidden as they were made.
        Assert.Equal(string.Join(", ", Enumerable.Range(20, 10).Select(i => $"H{i}")), app.ShownCards());
    }

    [Fact]
    public void Opening_another_project_mid_build_stops_the_first_one()
    {
        using var app = App();
        Open(app, "Harbour");
        app.RunUntil(() => app.Cards().Count > 2, "a few cards");
        app.Host.Click("Selection/Header/BackButtonFade/BackButton");
        Open(app, "Pier");

        app.RunUntil(() => app.Cards().Count == 2, "the second project's cards");
        // Settling for as long as the first project has views gives a build that had not stopped
        // the chance to add its cards and spoil the list below.
        app.Settle(LongProject);
        Assert.Equal("P0, P1", string.Join(", ", app.Cards().Select(c => c.Name)));
    }

    [Fact]
    public void A_grid_left_half_built_is_built_whole_on_return()
    {
        using var app = App();
        Open(app, "Harbour");
        app.RunUntil(() => app.Cards().Count > 2, "a few cards");
        var selection = app.Host.Find("Selection");
        selection.SetActive(false);
        app.Settle(LongProject);
        // The upper bound shows that the build rests while the selection is inactive; the lower
        // bound shows that the cards already made stay.
        Assert.InRange(app.Cards().Count, 1, LongProject - 1);

        selection.SetActive(true);
        app.RunUntil(() => app.Cards().Count == LongProject, "the whole grid");
        app.Settle(3);
        Assert.Equal(LongProject, app.Cards().Count);
    }
}
