
/*
 * Drives the app once as a phone and once as a tablet, from sign-in to an open project, and
 * compares what the screen lists with what the service itself returns. The expected clients and
 * views are fetched before the app starts, so the comparisons do not depend on the app's own
 * answers.
 */
namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndDeviceProfileTests(EndToEndService service)
{
    /// <summary>
    /// The second value does two jobs: it ends the screenshot names and picks the expected layout,
    /// where only "tablet" expects the project panel beside the views.
    /// </summary>
    [Theory]
    [InlineData("android-phone", "phone")]
    [InlineData("ipad", "tablet")]
    public async Task A_phone_and_a_tablet_sign_in_list_the_clients_and_open_a_project(string device, string shots)
    {
        EndToEndDisplay.Require();
        var content = await EndToEndContent.FetchAsync(service);
        // Takes the first client that has a project, since projects[0] is clicked below; First
        // throws if there is none.
        var (client, projects) = content.Groups().First(g => g.Projects.Count > 0);
        var views = await EndToEndContent.FetchViewsAsync(service, projects[0].Id);

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service, device);
        await app.WaitFor("*/EmailField");
        await app.WaitForQuietStatusLine();
        await app.Screenshot("signin-" + shots);
        await app.SignIn(service);
        await app.WaitForSelection();
        Assert.Equal(content.Everything(), (await app.Tree()).ShownClientsWithProjects());
        await app.WaitForQuietStatusLine();
        await app.Screenshot("selection-" + shots);

        await app.Click($"*/ProjectList/Content/{client.Name}/{projects[0].Name}");
        await app.WaitFor($"*/ViewGrid/Content/{views[0].Name}/Thumbnail");
        var tree = await app.Tree();
        Assert.Equal(views.Select(v => v.Name), tree.ShownViews());
        // A phone shows one panel at a time, a tablet both side by side.
        Assert.Equal(shots == "tablet", tree.Shows("Selection/ProjectPanel"));
        await app.Frames(30);
        await app.Screenshot(shots == "phone" ? "grid-phone" : null);
        await app.QuitAsync();
    }
}
