/*
 * Follows two long paths through the app in which a project link arrives at an awkward moment:
 * before sign-in, from a second launch, and while the viewer is in VR. Both tests take a public
 * project code from the service, fetch that project's views as the expected result, and then
 * alternate between an action and a wait for its visible effect. The camera checks compare state
 * snapshots taken at different steps, so the order of the snapshots matters as much as the clicks.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>Steps taken in the orders that used to leave the window saying what the app did not do.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndOrderOfStepsTests(EndToEndService service)
{
    [Fact]
    public async Task A_project_link_before_sign_in_opens_its_views_and_a_second_launch_hands_its_link_to_the_running_app()
    {
        EndToEndDisplay.Require();
        var (code, project) = await PublicProjectCode();
        var views = await EndToEndContent.FetchViewsAsync(service, project.Id);

        using var machine = EndToEndMachine.Start();
        // The link is given at launch, while nobody is signed in, so the app has to hold on to it
        // until the sign-in below.
        await using var app = await EndToEndApp.StartAsync(machine, service, "iphone", link: code.Link);
        await app.SignIn(service);
        await app.WaitFor("Overlay/PopUp/Title", "QR code detected");
        await app.Click("Overlay/PopUp/ContinueButton");
        await app.WaitFor($"*/ViewGrid/Content/{views[0].Name}");
        // The cards can exist while the loading overlay is still up, so the panels are checked
        // only once it has gone.
        await app.WaitFor("Overlay/Loading", active: false);
        await app.Frames(10);
        var tree = await app.Tree();
        Assert.True(tree.Shows("Selection/ViewPanel"), "the view panel is hidden");
        Assert.False(tree.Shows("Selection/ProjectPanel"), "the project panel is shown over the views");
        Assert.Equal(project.Name, tree.Single("Selection/Header/Title").Text);
        // Compares names and order with the service's own list, so a missing, extra or misplaced
        // view fails.
        Assert.Equal(views.Select(v => v.Name), tree.ShownViews());

        // Going back must bring up the project panel and the greeting, although the app reached
        // the views without passing through that panel.
        await app.Click("*/Header/BackButtonFade/BackButton");
        await app.WaitFor("Selection/ProjectPanel");
        tree = await app.Tree();
        Assert.False(tree.Shows("Selection/ViewPanel"));
        Assert.StartsWith("Hi ", tree.Single("Selection/Header/Title").Text);

        // Launched again with a link, the program hands it to the running (automated) app and ends.
        var second = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = machine.Home };
        foreach (var a in new[] { WindowProcess.ProgramPath, code.Link }) second.ArgumentList.Add(a);
        // Gives the second process the same home, runtime folder and session bus as the running
        // app; with other settings it would be on a different machine as far as the app can tell.
        machine.Prepare(second);
        using (var handOver = Process.Start(second)!)
        {
            // If the second launch became an app of its own it would not exit, and this limit
            // turns that into a cancelled wait after 60 seconds.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await handOver.WaitForExitAsync(limit.Token);
            Assert.True(handOver.ExitCode == 0, $"the second launch ended with {handOver.ExitCode}: {await handOver.StandardError.ReadToEndAsync()}");
        }
        // The pop-up from the first link was answered long ago, so its title showing again means
        // the running app received the second link.
        await app.WaitFor("Overlay/PopUp/Title", "QR code detected");
        await app.QuitAsync();
    }

    [Fact]
    public async Task A_link_that_leaves_the_viewer_in_VR_ends_VR_and_the_next_view_opens_plain_at_its_own_start()
    {
        EndToEndDisplay.Require();
        var (code, project) = await PublicProjectCode();
        // Finds the client whose list holds the project, as the client's name is part of the path
        // to click; Single throws unless exactly one matches.
        var client = (await EndToEndContent.FetchAsync(service)).Groups().Single(g => g.Projects.Contains(project)).Client;
        var views = await EndToEndContent.FetchViewsAsync(service, project.Id);
        var entry = $"*/ViewGrid/Content/{views[0].Name}";

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service);
        await app.SignIn(service);
        await app.WaitForSelection();
        await app.Click($"*/ProjectList/Content/{client.Name}/{project.Name}");
        await app.WaitFor(entry);
        await app.Click(entry);
        await app.WaitForInterface("Viewer");
        // The untouched camera, kept as the baseline both for the zoom and turn below and for the
        // reopened view near the end.
        var plain = await app.State();
        // Pointer positions are worked out from the window's size: in a window 1000 wide, the
        // first drag runs from x 700 to x 300 at half height.
        var (w, h) = Window(plain);

        // The wheel zooms and a drag turns the plain camera.
        await app.Do("wheel", new Dictionary<string, object> { ["at"] = new[] { w / 2f, h / 2f }, ["notches"] = 3 });
        await app.Drag(w * 0.7f, h * 0.5f, w * 0.3f, h * 0.5f);
        var zoomed = await app.StateAtRest();
        Assert.True(Fov(zoomed) < Fov(plain) - 10, $"the field of view went from {Fov(plain)} to {Fov(zoomed)}");
        // The difference is signed: dragging to the left must increase the yaw.
        Assert.True(Yaw(zoomed) - Yaw(plain) > 10, $"the yaw went from {Yaw(plain)} to {Yaw(zoomed)}");

        await app.Click("*/VrButton");
        await app.WaitForState(s => s.GetProperty("xrMode").GetBoolean(), "VR mode on");
        await app.WaitFor("VrButtons/Close");
        // In VR the state follows the XR camera: it starts where the plain one looked, and drags turn it.
        var vr = await app.State();
        // Compared to one decimal place, which leaves room for rounding between the two cameras.
        Assert.Equal(Yaw(zoomed), Yaw(vr), 1);
        await app.Drag(w * 0.6f, h * 0.5f, w * 0.4f, h * 0.5f);
        var turnedInVr = await app.State();
        // Only the size of the turn counts here, not its direction.
        Assert.True(Math.Abs(Yaw(turnedInVr) - Yaw(vr)) > 5, $"the XR camera's yaw stayed at {Yaw(vr)}");

        // A project link arrives while in VR: the viewer is left for that project's views, VR ends with it.
        await app.Do("link", new { url = code.Link });
        await app.WaitFor("Overlay/PopUp/Title", "QR code detected");
        await app.Click("Overlay/PopUp/ContinueButton");
        await app.WaitForInterface("Selection");
        var selection = await app.State();
        Assert.False(selection.GetProperty("xrMode").GetBoolean());
        // The linked project is the one already open, so the same card path is valid again after
        // leaving the viewer.
        await app.WaitFor(entry);
        await app.Frames(5);
        var tree = await app.Tree();
        Assert.False(tree.Shows("VrButtons/Close"), "the VR close button stays over the selection screen");
        Assert.Equal(project.Name, tree.Single("Selection/Header/Title").Text);
        await app.Click(entry);
        await app.WaitForInterface("Viewer");
        var again = await app.State();
        Assert.False(again.GetProperty("xrMode").GetBoolean());
        // Exact equality with the first snapshot: neither the zoom, the drag nor the turn made in
        // VR may carry over into the reopened view.
        Assert.Equal((Yaw(plain), Fov(plain)), (Yaw(again), Fov(again)));

        // The window's own VR close button ends VR as the toggle does.
        await app.Click("*/VrButton");
        await app.WaitFor("VrButtons/Close");
        await app.Click("VrButtons/Close");
        // Waits for the mode itself to end before looking at the buttons, which get five more
        // frames to disappear.
        await app.WaitForState(s => !s.GetProperty("xrMode").GetBoolean(), "VR mode off by the close button");
        await app.Frames(5);
        Assert.False((await app.Tree()).Shows("VrButtons/Gear"));
        await app.QuitAsync();
    }

    private async Task<(Olvex.View.Service.QrCodeInfo Code, EndToEndContent.Project Project)> PublicProjectCode()
    {
        // The code has to be for a project and public; First throws if the service offers none.
        var code = service.Service.QrCodes.First(c => c.ResourceType == "project" && c.AccessLevel == "public");
        // The code carries just an id, so the project's name comes from the fetched content, where
        // exactly one project must have that id.
        return (code, (await EndToEndContent.FetchAsync(service)).Projects.Single(p => p.Id == code.ResourceId));
    }

    /// <summary>
    /// The state gives the window as an array, width first and height second.
    /// </summary>
    private static (int Width, int Height) Window(JsonElement state)
    {
        var window = state.GetProperty("window");
        return (window[0].GetInt32(), window[1].GetInt32());
    }

    private static float Yaw(JsonElement state) => state.GetProperty("cameraYaw").GetSingle();
    private static float Fov(JsonElement state) => state.GetProperty("fieldOfView").GetSingle();
}
