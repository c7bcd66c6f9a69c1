/*
 * Tests the tools the desktop viewer adds around the panorama, and that a phone has none of those
 * looked for here. OpenView signs in with three views, clicks one card and returns when loading
 * has ended. Moving between views is checked through the requests the scripted service has
 * received: WaitForPanorama expects an exact total for a view since the app started. Zoom, heading
 * and title are read from the scene after stepping frames.
 */
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Layout;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>The desktop viewer's additions: the view's name, the heading, zoom, fullscreen and the neighbouring views.</summary>
public class ViewerToolsTests
{
    /// <summary>
    /// Links and Names share their indexes, which are also the order of the cards and so decide
    /// what the next and previous views are.
    /// </summary>
    private static readonly Guid[] Links = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly string[] Names = ["Lobby", "Roof terrace", "Basement"];

    private static TestApp OpenView(int index, DeviceProfile? device = null)
    {
        var app = SignedIn(OneProject(ViewJson(Names[0], Links[0]), ViewJson(Names[1], Links[1], startRotation: 90), ViewJson(Names[2], Links[2])), device);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 3, "the grid");
        app.RunUntil(() => !app.LoadingShown, "the grid to settle");
        app.Host.Click(SelectionPaths.ViewGrid + "/" + Names[index]);
        app.RunUntil(() => !app.LoadingShown, "the panorama request to end");
        app.Host.Step();
        return app;
    }

    /// <summary>
    /// The release gets a frame of its own, so a second call with the same key counts as a new
    /// press.
    /// </summary>
    private static void Press(TestApp app, Key key)
    {
        app.Scene.Input.PressKey(key);
        app.Host.Step();
        app.Scene.Input.ReleaseKey(key);
        app.Host.Step();
    }

    /// <summary>Waits for the panorama of view <paramref name="index"/> to have been asked for <paramref name="times"/> times, and the viewer to settle.</summary>
    private static void WaitForPanorama(TestApp app, int index, int times)
    {
        // Waits for at least the expected number, then settles and checks for exactly that number,
        // so that a surplus request made a little later is caught too.
        app.RunUntil(() => PanoramaRequests(app, index) >= times, $"the panorama of {Names[index]}");
        app.RunUntil(() => !app.LoadingShown, "the panorama request to end");
        app.Settle(5);
        Assert.Equal(times, PanoramaRequests(app, index));
    }

    private static string Title(TestApp app) => app.Host.Get<Label>("Viewer/ViewTitle/Label").Text;

    /// <summary>
    /// Counts all requests so far whose address holds the view's id, so opening a view again raises
    /// the number.
    /// </summary>
    private static int PanoramaRequests(TestApp app, int index) =>
        app.Http.Requests.Count(r => r.Url.Contains($"/views/{Links[index]:D}", StringComparison.Ordinal));

    [Fact]
    public void Page_keys_and_buttons_open_the_neighbouring_views_as_their_cards_would()
    {
        using var app = OpenView(1);
        WaitForPanorama(app, 1, 1);
        Assert.Equal(Names[1], Title(app));

        Press(app, Key.PageDown);
        WaitForPanorama(app, 2, 1);
        Assert.Equal(Links[2].ToString("D"), app.Content.selectedViewName);
        Assert.Equal(Names[2], Title(app));
        Assert.False(app.Host.Get<Button>("Viewer/NextViewButton").Interactable);
        // Past the last card nothing opens.
        Press(app, Key.PageDown);
        // The count for the last view stays at 1, so the extra key press did not load it again.
        WaitForPanorama(app, 2, 1);

        app.Host.Click("Viewer/PreviousViewButton");
        // Two requests: one from opening this view at the start and one from coming back to it.
        WaitForPanorama(app, 1, 2);
        Press(app, Key.PageUp);
        WaitForPanorama(app, 0, 1);
        Assert.Equal(Names[0], Title(app));
        Assert.False(app.Host.Get<Button>("Viewer/PreviousViewButton").Interactable);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
    }

    [Fact]
    public void Zoom_buttons_ease_the_view_and_the_heading_follows_the_camera()
    {
        using var app = OpenView(0);
        var look = app.Host.Get<PitchYawController>("Cameras/StandardCamera");
        float before = look.FieldOfView;
        app.Host.Click("Viewer/ZoomInButton");
        app.Host.Click("Viewer/ZoomInButton");
        // The target moves at once by one step for each click, while the field of view itself
        // eases towards it. Zooming in makes the angle smaller.
        Assert.Equal(before - 2 * look.ZoomStep, look.TargetFieldOfView, 3);
        app.Host.Click("Viewer/ZoomOutButton");
        app.Host.Advance(1);
        // Two steps in and one out leave one step in, reached after a second of easing.
        Assert.Equal(before - look.ZoomStep, look.FieldOfView, 3);

        var heading = app.Host.Get<HeadingIndicator>("Viewer/Heading");
        Assert.Equal(0, heading.Heading, 1);
        look.Yaw = -90;
        app.Host.Step();
        app.Host.Step();
        // Headings run from 0 up to 360, so a yaw of -90 reads as 270.
        Assert.Equal(270, heading.Heading, 1);
        Assert.Contains(app.Host.Find("Viewer/Heading").Children, c => c.GetComponent<Label>()?.Text == "270°");

        app.Host.Click("Viewer/FullScreenButton");
        Assert.True(app.Screen.FullScreen);
    }

    [Fact]
    public void A_long_name_stops_short_of_the_heading_in_a_narrow_window_and_shows_whole_in_a_wide_one()
    {
        const string name = "Quayside Apartments Lobby";
        using var app = SignedIn(OneProject(ViewJson(name, Links[0])), DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 640, 480));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 1, "the grid");
        app.RunUntil(() => !app.LoadingShown, "the grid to settle");
        app.Host.Click(SelectionPaths.ViewGrid + "/" + name);
        app.Settle(5);

        // A local function, so the rectangle is read afresh at each use.
        System.Drawing.RectangleF Pill() => app.Host.Find("Viewer/ViewTitle").Rect.ScreenRect;
        var heading = app.Host.Find("Viewer/Heading").Rect.ScreenRect;
        Assert.True(Pill().Right < heading.Left, $"the name {Pill()} runs under the heading {heading}");

        app.Host.Resize(1920, 1080);
        app.Settle(5);
        var label = app.Host.Get<Label>("Viewer/ViewTitle/Label");
        // In the wide window the pill fits its text: the label's preferred width plus the padding
        // on both sides. A shortened name would leave it narrower.
        Assert.Equal(label.PreferredWidth + 2 * ViewerTools.TitlePadding, app.Host.Find("Viewer/ViewTitle").Rect.Resolved.Width, 1);
    }

    [Fact]
    public void Phones_keep_the_viewer_as_it_was()
    {
        using var app = OpenView(0, DeviceProfile.AndroidPhone);
        // The lookup itself finds nothing, so on a phone these objects do not exist, as opposed to
        // being hidden.
        Assert.Null(app.Scene.Find("Viewer/ViewTitle"));
        Assert.Null(app.Scene.Find("Viewer/ZoomInButton"));
        Assert.Null(app.Scene.Find("Viewer/Heading"));
    }
}
