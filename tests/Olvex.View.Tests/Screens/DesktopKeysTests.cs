/*
 * Checks what Escape and F11 do, press by press, in the viewer and on the view grid. Viewer starts
 * an app in the viewer state, SignedIn one with a scripted project, and Press sends a key through
 * whole frames. Escape is expected to deal with a pop-up first, then fullscreen, then the screen
 * itself, while a loading notice takes the key without closing. Phone profiles cover devices with
 * and without a back key.
 */
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>F11 and Escape on the desktop: Escape closes the topmost thing, one a press.</summary>
public class DesktopKeysTests
{
    /// <summary>
    /// With no device given, the default profile of TestApp applies, which the tests here treat as
    /// a desktop.
    /// </summary>
    private static TestApp Viewer(DeviceProfile? device = null) => TestApp.Create(o =>
    {
        o.StoredToken = ContentAnswers.Token;
        o.Settings.StartState = InterfaceState.Viewer;
        if (device is not null) o.Device = device;
    });

    /// <summary>
    /// Key down and key up each get a frame of their own, so the app sees a complete press and the
    /// next call counts as a new one.
    /// </summary>
    private static void Press(TestApp app, Key key)
    {
        app.Scene.Input.PressKey(key);
        app.Host.Step();
        app.Scene.Input.ReleaseKey(key);
        app.Host.Step();
    }

    [Fact]
    public void Escape_cancels_the_pop_up_then_leaves_fullscreen_then_the_viewer()
    {
        using var app = Viewer();
        app.Settle();
        // Records which callback ran, so a pop-up that merely closed can be told from one that was
        // cancelled.
        string? chosen = null;
        app.Interfaces.popUp!.ShowMultiActionContent("Leave?", "Really?", () => chosen = "continue", () => chosen = "cancel");
        // F11 works while the pop-up is open, which stacks up three things for Escape to undo.
        Press(app, Key.F11);
        Assert.True(app.Screen.FullScreen);

        Press(app, Key.Escape);
        Assert.Equal("cancel", chosen);
        Assert.False(app.Interfaces.popUp.SceneObject.ActiveSelf);
        // Fullscreen must survive the first Escape: one press, one step back.
        Assert.True(app.Screen.FullScreen);

        Press(app, Key.Escape);
        Assert.False(app.Screen.FullScreen);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);

        Press(app, Key.Escape);
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
    }

    [Fact]
    public void Escape_dismisses_an_error_and_a_loading_notice_stays()
    {
        using var app = Viewer();
        app.Settle();
        var popUp = app.Interfaces.popUp!;
        // Escape neither closes a loading notice nor falls through to the viewer beneath it.
        popUp.ShowLoadingContent();
        Press(app, Key.Escape);
        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);

        popUp.ShowErrorContent("It broke.");
        Press(app, Key.Escape);
        Assert.False(popUp.SceneObject.ActiveSelf);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
    }

    [Fact]
    public void Escape_on_the_view_grid_closes_a_pop_up_first_then_goes_back_to_the_project_list()
    {
        using var app = SignedIn(OneProject(ViewJson("Garden", Guid.NewGuid())));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 1, "the views");
        string? chosen = null;
        app.Interfaces.popUp!.ShowMultiActionContent("Sign out?", "Really?", () => chosen = "continue", () => chosen = "cancel");

        Press(app, Key.Escape);
        // Escape counts as choosing cancel, and the same press must not touch the grid beneath.
        Assert.Equal("cancel", chosen);
        Assert.True(app.Shown("Selection/ViewPanel"));

        Press(app, Key.Escape);
        Assert.True(app.Shown("Selection/ProjectPanel"));
        Assert.False(app.Shown("Selection/ViewPanel"));
        Assert.Equal("Hi ", app.Host.Get<Olvex.Runtime.UI.Label>("Selection/Header/Title").Text);
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);

        // Nothing further back from the list: the app stays signed in where it is.
        Press(app, Key.Escape);
        Assert.True(app.Shown("Selection/ProjectPanel"));
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
    }

    [Fact]
    public void Escape_on_a_phone_without_a_back_key_leaves_the_grid_open()
    {
        using var app = SignedIn(OneProject(ViewJson("Garden", Guid.NewGuid())), DeviceProfile.IPhone);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 1, "the views");
        // This profile has no back key, so the press that would leave the grid on a desktop
        // changes nothing.
        Press(app, Key.Escape);
        Assert.True(app.Shown("Selection/ViewPanel"));
    }

    [Fact]
    public void A_device_profile_keeps_its_own_back_key_and_F11_does_nothing()
    {
        using var app = Viewer(DeviceProfile.IPhone);
        app.Settle();
        Press(app, Key.F11);
        Assert.False(app.Screen.FullScreen);
        Press(app, Key.Escape);
        // The iPhone has no back key.
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
    }

    [Theory]
    [InlineData("grid")]
    [InlineData("viewer")]
    public void The_Android_back_key_closes_a_pop_up_first_and_the_screen_beneath_stays(string screen)
    {
        // On this profile the back key arrives as Escape. The viewer case starts in place; the
        // grid case needs scripted content and a click on a project first.
        using var app = screen == "viewer" ? Viewer(DeviceProfile.AndroidPhone) : SignedIn(OneProject(ViewJson("Garden", Guid.NewGuid())), DeviceProfile.AndroidPhone);
        if (screen == "grid")
        {
            app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
            app.RunUntil(() => app.Cards().Count == 1, "the views");
        }
        app.Settle();
        var popUp = app.Interfaces.popUp!;
        popUp.ShowErrorContent("It broke.");

        Press(app, Key.Escape);
        Assert.False(popUp.SceneObject.ActiveSelf);
        if (screen == "grid") Assert.True(app.Shown("Selection/ViewPanel"));
        else Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);

        // The loading notice takes the key and stays.
        popUp.ShowLoadingContent();
        Press(app, Key.Escape);
        Assert.True(popUp.SceneObject.ActiveSelf);
        // Escape left the notice open, so it is closed from code to let the last press reach the
        // screen.
        popUp.Dismiss();

        Press(app, Key.Escape);
        // With no pop-up left, the press goes back one screen: grid to project list, viewer to
        // selection.
        if (screen == "grid") Assert.True(app.Shown("Selection/ProjectPanel"));
        else Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
    }
}
