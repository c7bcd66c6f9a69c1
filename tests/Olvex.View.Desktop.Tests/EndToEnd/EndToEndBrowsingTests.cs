
namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndBrowsingTests(EndToEndService service)
{
    [Fact]
    public async Task The_workspace_filter_and_both_search_bars_change_which_entries_are_shown()
    {
        EndToEndDisplay.Require();
        var content = await EndToEndContent.FetchAsync(service);
        var workspace = content.Workspaces[0];
        var (client, projects) = content.Groups().First(g => g.Projects.Count > 0);
        var project = projects[0];
        var views = await EndToEndContent.FetchViewsAsync(service, project.Id);
        Assert.True(views.Count > 1, "the test needs a project with several views");

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service);
        await app.SignIn(service);
        await app.WaitForSelection();
        Assert.Equal(content.Everything(), (await app.Tree()).ShownClientsWithProjects());

        // The first workspace after "All", chosen from the open list.
        await app.Click("*/WorkspaceDropdown");
        var option = (await app.Tree()).Single("WorkspaceDropdown/Options/1");
        Assert.Equal(workspace.Name, option.Text);
        await app.Click(option.Path);
        await app.WaitFor("*/WorkspaceDropdown/Caption", workspace.Name);
        Assert.NotEqual(content.Everything(), content.Shown(workspace.Id));
        Assert.Equal(content.Shown(workspace.Id), (await app.Tree()).ShownClientsWithProjects());

        // A project name search narrows what the workspace filter shows; clearing it gives back
        // exactly the filtered list while the drop-down still names the workspace.
        const string query = "AR";
        await app.Type("*/ProjectSearch/Query", query);
        await app.Frames(2);
        Assert.NotEqual(content.Shown(workspace.Id), content.Shown(workspace.Id, query));
        Assert.Equal(content.Shown(workspace.Id, query), (await app.Tree()).ShownClientsWithProjects());
        await app.Click("*/ProjectSearch/Clear");
        await app.Frames(2);
        Assert.Equal(content.Shown(workspace.Id), (await app.Tree()).ShownClientsWithProjects());
        await app.WaitFor("*/WorkspaceDropdown/Caption", workspace.Name);

        // A refresh rebuilds the list and keeps applying what the drop-down and the box say.
        await app.Type("*/ProjectSearch/Query", query);
        await app.Click("Selection/Header/RefreshButton");
        await app.Frames(2);
        await app.WaitFor("Overlay/Loading", active: false);
        await app.Frames(2);
        Assert.Equal(content.Shown(workspace.Id, query), (await app.Tree()).ShownClientsWithProjects());
        await app.WaitFor("*/WorkspaceDropdown/Caption", workspace.Name);
        await app.Click("*/ProjectSearch/Clear");
        await app.Frames(2);

        // Back to every workspace before opening a project that may lie in another.
        await app.Click("*/WorkspaceDropdown");
        await app.Key("Up");
        await app.Key("Enter");
        await app.WaitFor("*/WorkspaceDropdown/Caption", "All");
        Assert.Equal(content.Everything(), (await app.Tree()).ShownClientsWithProjects());

        await app.Click($"*/ProjectList/Content/{client.Name}/{project.Name}");
        await app.WaitFor($"*/ViewGrid/Content/{views[^1].Name}");
        Assert.Equal(views.Select(v => v.Name), (await app.Tree()).ShownViews());

        // By name: the last word of the first view's name, in capitals.
        var word = views[0].Name.Split(' ')[^1].ToUpperInvariant();
        await app.Type("*/ViewSearch/Query", word);
        await app.Frames(2);
        var byName = views.Where(v => v.Name.Contains(word, StringComparison.CurrentCultureIgnoreCase)).Select(v => v.Name).ToList();
        Assert.NotEqual(views.Count, byName.Count);
        Assert.Equal(byName, (await app.Tree()).ShownViews());

        // By tag: a tag some views have and others lack; the type change alone shows nothing new.
        var tag = views.SelectMany(v => v.Tags).Distinct().First(t => views.Any(v => !v.Tags.Contains(t)));
        await app.Click("*/ViewSearch/Type");
        await app.Key("Down");
        await app.Key("Enter");
        await app.WaitFor("*/ViewSearch/Type/Caption", "Tag");
        Assert.Equal(byName, (await app.Tree()).ShownViews());
        await app.Type("*/ViewSearch/Query", tag);
        await app.Frames(2);
        var byTag = views.Where(v => v.Tags.Any(t => t.Contains(tag, StringComparison.CurrentCultureIgnoreCase))).Select(v => v.Name).ToList();
        Assert.Equal(byTag, (await app.Tree()).ShownViews());
        await app.QuitAsync();
    }
}
