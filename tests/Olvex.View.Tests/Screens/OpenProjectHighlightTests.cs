/*
 * Checks that on a tablet the row of the open project takes the highlight's open colour while the
 * others keep the normal one, and that the phone's selection screen has no such component. Colours
 * are compared with the component's own fields, so changing them does not break the tests.
 */
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Layout;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class OpenProjectHighlightTests
{
    [Fact]
    public void On_the_tablet_the_open_projects_row_is_marked_and_only_that_one()
    {
        // Two clients each have a project named Harbour, so a mark set by name would show on two
        // rows. Opening Birch's, id 6, tells them apart.
        var service = new ScriptedService()
            .On("/v1/workspaces", Json(Array(Workspace(7, "North"))))
            .On("/v2/clients", Json(Array(Client(1, "Acme", 7), Client(2, "Birch", 7))))
            .On("/v2/projects", Json(Array(Project(5, 1, "Harbour", 7), Project(6, 2, "Harbour", 7), Project(8, 1, "Depot", 7))))
            .On("/v2/views?id=6", Json(Array(ViewJson("Lobby", Guid.NewGuid()))));
        using var app = SignedIn(service, DeviceProfile.IPad);
        var highlight = app.Host.Get<OpenProjectHighlight>("Selection");
        Image Row(string path) => (Image)app.Host.Get<Button>(SelectionPaths.ProjectList + "/" + path).TargetGraphic!;

        // The normal colours are read after a frame, before any project is open.
        app.Host.Step();
        Assert.All(new[] { "Acme/Harbour", "Birch/Harbour", "Acme/Depot" }, p => Assert.Equal(highlight.normal, Row(p).Color));

        app.Host.Click(SelectionPaths.ProjectList + "/Birch/Harbour");
        app.RunUntil(() => app.Content.Views.Count == 1, "the views");
        Assert.Equal(highlight.open, Row("Birch/Harbour").Color);
        Assert.Equal(highlight.normal, Row("Acme/Harbour").Color);
        Assert.Equal(highlight.normal, Row("Acme/Depot").Color);
    }

    [Fact]
    public void The_phone_has_no_mark_its_panels_take_turns()
    {
        using var app = SignedIn(OneProject(ViewJson("Lobby", Guid.NewGuid())), DeviceProfile.AndroidPhone);
        Assert.Null(app.Host.Find("Selection").GetComponent<OpenProjectHighlight>());
    }
}
