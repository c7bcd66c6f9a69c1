/*
 * Plays one user session through the app and compares what it shows with what the service answers.
 * ServiceContent reads the service directly and ExpectedSelection turns its clients and projects
 * into the expected list, while FlowSteps drives the form, the drop-downs and the waits. The
 * single test is one long path in which each stage starts from the screen the stage before left:
 * list, filter, search, grid, viewer, grid, list, sign-out. The fixture's service is shared by the
 * class, and the test changes no projects or views in it.
 */
using System.Text.Json;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;
using Olvex.View.Tests.Screens;
using Olvex.View.Tests.Support;
using Olvex.View.UI;

namespace Olvex.View.Tests.Flows;

/// <summary>The whole browse flow against the real reference service, driven as a user would.</summary>
public sealed class BrowseFlowTests : IClassFixture<ReferenceServiceFixture>
{
    private const int PanoramaWidth = 4096;
    private const int PanoramaHeight = 2048;
    private readonly ReferenceServiceFixture service;

    public BrowseFlowTests(ReferenceServiceFixture service) => this.service = service;

    [Fact]
    public void Sign_in_filter_search_open_a_project_and_a_view_then_sign_out()
    {
        using var app = service.App();
        var content = service.Content;
        // Built from the service's answers rather than fixed names, so the expectations follow the
        // demo data when it changes.
        var expected = new ExpectedSelection(content.Clients(), content.Projects());

        app.SignInThroughTheForm(service, rememberMe: false);

        Assert.Equal("Hi " + content.DisplayName(), app.Host.Get<Label>("Selection/Header/Title").Text);
        Assert.Equal(expected.ShownList(), app.ShownList());
        var workspaces = content.Workspaces().EnumerateArray().ToList();
        // The "All" option must come first, followed by the workspaces in the order the service
        // gives them.
        Assert.Equal(new[] { ProjectSelection.AllWorkspaces }.Concat(workspaces.Select(w => w.GetProperty("name").GetString()!)),
            app.Host.Get<Dropdown>("*/WorkspaceDropdown").Options);

        // The workspace filter narrows the list, "All" brings it back.
        var workspace = workspaces[1];
        app.Choose("*/WorkspaceDropdown", workspace.GetProperty("name").GetString()!);
        // The app is given the workspace's name and the expected side its id, so a filter that
        // matched the wrong workspace would show up here.
        var narrowed = expected.ShownList(workspace.GetProperty("workspaceId").GetInt64());
        // Guards the test itself: if this workspace held the whole list, the next assertion would
        // pass without any filtering.
        Assert.NotEqual(expected.ShownList(), narrowed);
        Assert.Equal(narrowed, app.ShownList());
        app.Choose("*/WorkspaceDropdown", ProjectSelection.AllWorkspaces);
        Assert.Equal(expected.ShownList(), app.ShownList());

        // Search by a project's name.
        var target = expected.ProjectNames.Last();
        // Only the first word is typed, in capitals, so the search has to match part of a name and
        // ignore case. A project called "North Hall" would be searched as "NORTH".
        var query = target.Split(' ')[0].ToUpperInvariant();
        app.Host.Type("*/ProjectSearch/Query", query);
        var matching = expected.ProjectNames.Where(n => n.Contains(query, StringComparison.OrdinalIgnoreCase)).ToList();
        // The query must match something and must leave at least one project out, otherwise the
        // search would prove nothing.
        Assert.InRange(matching.Count, 1, expected.ProjectNames.Count() - 1);
        Assert.Equal(matching, ShownProjects(app));
        app.Host.Click("*/ProjectSearch/Clear");
        Assert.Equal(expected.ShownList(), app.ShownList());

        // Open the first project: its views arrive with their thumbnails.
        var project = content.Projects()[0];
        var projectName = project.GetProperty("name").GetString()!;
        var views = content.Views(project.GetProperty("projectId").GetInt64()).EnumerateArray().ToList();
        app.Host.Click($"{SelectionPaths.ProjectList}/{expected.HeadingOf(projectName)}/{projectName}");
        // The count is compared as well because All is true for an empty list, so the wait could
        // otherwise end before any card exists.
        app.RunUntil(() => app.Cards().Count == views.Count && app.Cards().All(ThumbnailShown), "every thumbnail", FlowSteps.NetworkFrames);
        Assert.Equal(projectName, app.Host.Get<Label>("Selection/Header/Title").Text);
        Assert.Equal(string.Join(", ", views.Select(v => v.GetProperty("name").GetString())), app.ShownCards());
        Assert.All(app.Cards(), card =>
        {
            var texture = card.GetComponent<ViewEntry>()!.thumbnail!.Sprite!.Texture;
            Assert.True(texture.Width > texture.Height && !texture.IsDisposed);
        });

        // Open the first view: its panorama replaces the thumbnail on the environment sphere, at full size.
        var view = views[0];
        // Kept before the click, so that the wait below can tell the panorama from the thumbnail
        // by reference.
        var thumbnail = app.Cards()[0].GetComponent<ViewEntry>()!.thumbnail!.Sprite!.Texture;
        app.Host.Click($"{SelectionPaths.ViewGrid}/{view.GetProperty("name").GetString()}");
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Viewer, "the viewer");
        Assert.Equal(view.GetProperty("fileLink").GetString(), app.Content.selectedViewName);
        // A texture that is merely present is not enough, since the sphere may still carry the
        // thumbnail while the panorama is loading.
        app.RunUntil(() => app.Content.environment!.Material!.MainTexture is { } shown && shown != thumbnail, "the panorama", FlowSteps.NetworkFrames);
        var panorama = app.Content.environment!.Material!.MainTexture!;
        Assert.Equal((PanoramaWidth, PanoramaHeight), (panorama.Width, panorama.Height));

        // Back to the grid, back to the list, then sign out with the confirmation.
        app.Host.Click("Viewer/BackButton");
        // Coming back, the screen fills its list again behind the loading overlay.
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection && !app.LoadingShown, "the selection screen", FlowSteps.NetworkFrames);
        // The project stays open behind the viewer, so going back must show its cards again and
        // not the project list.
        Assert.Equal(views.Count, app.Cards().Count);
        app.Host.Click("*/BackButton");
        Assert.True(app.Shown(SelectionPaths.ProjectList));
        Assert.Equal("Hi " + content.DisplayName(), app.Host.Get<Label>("Selection/Header/Title").Text);

        app.Host.Click("*/SignOutButton");
        Assert.Equal("Sign out?", app.PopUpTitle());
        app.Host.Click("*/PopUp/ContinueButton");
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.SignIn, "the sign-in screen");
        app.Host.Step();
        // Signing out has to drop the stored token, the rows on screen and the loaded data, so
        // that nothing of this account is left for the next sign-in.
        Assert.Null(app.StoredToken);
        Assert.Empty(app.Headings());
        Assert.Empty(app.Cards());
        Assert.Empty(app.Content.Clients);
        Assert.Empty(app.Content.Projects);
        Assert.Empty(app.Content.Views);
        Assert.Empty(app.Content.Workspaces);
    }

    private static bool ThumbnailShown(SceneObject card)
    {
        var thumbnail = card.GetComponent<ViewEntry>()!.thumbnail!;
        // An active image with a sprite is not proof of a download, because the placeholder is a
        // sprite too; its name tells the two apart.
        return thumbnail.SceneObject.ActiveSelf && thumbnail.Sprite is { } sprite && sprite.Name != ViewEntry.PlaceholderSpriteName;
    }

    /// <summary>
    /// Reads the visible project names heading by heading, which is the order
    /// ExpectedSelection.ProjectNames uses. Skip(1) passes over a heading's first child, which is
    /// not a project row, and destroyed rows are left out because they can still be among the
    /// children.
    /// </summary>
    private static List<string> ShownProjects(TestApp app) => app.Headings()
        .Where(h => h.ActiveSelf)
        .SelectMany(h => h.Children.Skip(1).Where(p => !p.IsDestroyed && p.ActiveSelf).Select(p => p.Name))
        .ToList();
}
