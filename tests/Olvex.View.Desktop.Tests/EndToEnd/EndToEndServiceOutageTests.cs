/*
 * Drives the desktop app through outages of the reference service, which is stopped and restarted
 * on the same address and data folder while the app runs and between its starts. The first run
 * loses the service at a refresh, at the choice of a project and at the opening of a view. The
 * second run starts with the service down, the third with it back. All three runs share one
 * machine, whose keyring carries the session from the first to the third.
 */
namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndServiceOutageTests(EndToEndService service)
{
    private const string NetworkError = "There was a network error. Please check your connection and try again";
    private const string StatusMessage = "Overlay/StatusLine/Message";

    [Fact]
    public async Task A_service_that_stops_and_comes_back_under_the_running_app_is_told_and_then_works_and_the_session_survives_an_offline_start()
    {
        EndToEndDisplay.Require();
        var content = await EndToEndContent.FetchAsync(service);
        var (client, projects) = content.Groups().First(g => g.Projects.Count > 0);
        var project = projects[0];
        // Fetched while the service still answers; the last name later picks the grid entry to
        // wait for and open, so the project needs at least one view.
        var views = await EndToEndContent.FetchViewsAsync(service, project.Id);
        using var machine = EndToEndMachine.Start();
        Assert.True(machine.HasKeyring, $"No gnome-keyring to keep the session across starts ({machine.KeyringProblem}): run the tests through scripts/test.sh.");
        try
        {
            await using (var app = await EndToEndApp.StartAsync(machine, service))
            {
                await app.SignIn(service);
                await app.WaitForSelection();
                // Taken online as the reference for the comparison after the failed refresh.
                var listed = (await app.Tree()).ShownClientsWithProjects();

                await service.StopAsync();
                await app.Click("Selection/Header/RefreshButton");
                await app.WaitFor(StatusMessage, NetworkError);
                await app.WaitFor("Overlay/Loading", active: false);
                // Element by element, in order: a refresh that fails must not empty or reorder the
                // list already shown.
                Assert.Equal(listed, (await app.Tree()).ShownClientsWithProjects());

                await app.Click($"*/ProjectList/Content/{client.Name}/{project.Name}");
                await app.WaitFor("*/ViewsFailed");
                // A failed load must not pass for a project that has no views.
                Assert.False((await app.Tree()).Shows("Selection/ViewPanel/ViewsNoContent"));
                await app.Screenshot("selection-offline");

                await service.RestartAsync();
                await app.Click("Selection/Header/RefreshButton");
                await app.WaitFor($"*/ViewGrid/Content/{views[^1].Name}");
                Assert.False((await app.Tree()).Shows("Selection/ViewPanel/ViewsFailed"));

                // A view opened while the service is away says so on the viewer and keeps the way back.
                await service.StopAsync();
                await app.Click($"*/ViewGrid/Content/{views[^1].Name}");
                await app.WaitForInterface("Viewer");
                await app.WaitFor("*/PanoramaMessage/Text", NetworkError);
                await app.Screenshot("viewer-offline");
                await app.Click("Viewer/BackButton");
                await app.WaitForInterface("Selection");
                await service.RestartAsync();
                await app.QuitAsync();
            }

            await service.StopAsync();
            // The first app is disposed by now, so this start has only what the machine kept.
            await using (var offline = await EndToEndApp.StartAsync(machine, service))
            {
                await offline.WaitFor(StatusMessage, NetworkError);
                await offline.WaitFor("Overlay/Loading", active: false);
                // Ending at the sign-in form must not cost the stored session: the next start
                // reaches the selection without signing in.
                Assert.Equal("SignIn", await offline.InterfaceState());
                await offline.QuitAsync();
            }

            await service.RestartAsync();
            await using var next = await EndToEndApp.StartAsync(machine, service);
            await next.WaitForSelection();
            await next.QuitAsync();
        }
        finally
        {
            // Does nothing when the service runs; after a failure in mid-outage it brings the
            // service back for the other tests that share it.
            await service.RestartAsync();
        }
    }
}
