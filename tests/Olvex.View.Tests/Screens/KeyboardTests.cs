/*
 * Drives the screens by keyboard alone and checks where the focus goes and what the focused
 * control does. Press turns one key stroke into frames of the scene, Walk repeats Tab and collects
 * what Focused reports after each stroke, and the tests compare those names with the expected
 * order. Focus is kept by the scene's UI between strokes, so each step of a test starts where the
 * one before it ended.
 */
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>Tab, Shift+Tab, arrows, Space and Enter on the screens, with the focus ring.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Shift goes down before the key and up after it, so the key is seen with Shift held. One
    /// frame runs with the key down and one after its release, so that a repeated press of the same
    /// key counts as a new one.
    /// </summary>
    private static void Press(TestApp app, Key key, bool shift = false)
    {
        var input = app.Scene.Input;
        if (shift) input.HoldKey(Key.LeftShift);
        input.PressKey(key);
        app.Host.Step();
        input.ReleaseKey(key);
        if (shift) input.ReleaseKey(Key.LeftShift);
        app.Host.Step();
    }

    /// <summary>
    /// Gives null when nothing has the focus. Only the object's own name is returned, so controls
    /// of the same name under different parents look alike.
    /// </summary>
    private static string? Focused(TestApp app) => app.Scene.Ui.KeyboardFocus?.SceneObject.Name;

    private static List<string?> Walk(TestApp app, int steps, bool backwards = false)
    {
        var seen = new List<string?>();
        for (int i = 0; i < steps; i++)
        {
            Press(app, Key.Tab, backwards);
            // Recorded after the stroke, so the control focused before the walk began is not in
            // the result.
            seen.Add(Focused(app));
        }
        return seen;
    }

    [Fact]
    public void Tab_walks_the_sign_in_screen_in_reading_order_and_shift_tab_walks_back()
    {
        using var app = TestApp.Create();
        app.Settle();
        string[] order = ["EmailField", "PasswordField", "RememberToggle", "SignInButton", "ForgotPasswordButton"];
        // Six Tabs over five controls: the first lands on EmailField and the sixth wraps round to
        // it. The backward walk below therefore starts at EmailField and wraps to
        // ForgotPasswordButton first.
        Assert.Equal([.. order, order[0]], Walk(app, order.Length + 1));
        Assert.Equal(["ForgotPasswordButton", "SignInButton", "RememberToggle"], Walk(app, 3, backwards: true));
    }

    [Fact]
    public void Space_and_enter_act_on_the_focused_control_and_the_ring_shows_until_the_mouse_is_used()
    {
        using var app = TestApp.Create();
        app.Settle();
        var remember = app.Host.Get<Toggle>("SignIn/Body/Stack/Card/RememberRow/RememberToggle");
        // Read first, so that the check holds whichever way the toggle starts.
        bool before = remember.IsOn;
        app.Scene.Ui.FocusControl(remember);
        Press(app, Key.Space);
        Assert.Equal(!before, remember.IsOn);

        var list = new DrawList();
        app.Scene.Ui.BuildDrawList(list);
        var area = remember.Rect.ScreenRect;
        // The outline must enclose the toggle and be less than 20 wider than it, which rules out a
        // ring drawn round a larger control.
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Outline && c.Color == app.Scene.Ui.FocusRingColor
            && c.Rect.Contains(area) && c.Rect.Width < area.Width + 20);

        // From RememberToggle, the first Tab reaches SignInButton and the second
        // ForgotPasswordButton, whose Enter opens one page in the browser.
        Press(app, Key.Tab);
        Press(app, Key.Tab);
        Assert.Equal("ForgotPasswordButton", Focused(app));
        Press(app, Key.Enter);
        Assert.Single(app.Browser.Opened);

        app.Host.ClickAt(new System.Numerics.Vector2(2, 2));
        Assert.Null(app.Scene.Ui.KeyboardFocus);
        // The same list is filled again, so the check below also relies on the earlier commands
        // being gone from it.
        app.Scene.Ui.BuildDrawList(list);
        Assert.DoesNotContain(list.Commands, c => c.Kind == DrawCommandKind.Outline && c.Color == app.Scene.Ui.FocusRingColor);
    }

    [Fact]
    public void Under_a_pop_up_tab_stays_inside_it()
    {
        using var app = TestApp.Create();
        app.Settle();
        app.Interfaces.popUp!.ShowMultiActionContent("Sign out?", "Sure?", null, null, "Sign out", "Cancel");
        app.Host.Step();
        var names = Walk(app, 4);
        Assert.All(names, n => Assert.True(n is "ContinueButton" or "CancelButton", $"focus went to {n}"));
        // Four Tabs go round the two buttons twice; two distinct names prove that both were
        // reached, not one of them four times.
        Assert.Equal(2, names.Distinct().Count());
    }

    [Fact]
    public void Arrows_and_enter_walk_and_open_the_project_list_and_the_view_grid()
    {
        // Four views fill one row of three columns and put the last, index 3, in a second row.
        var views = Enumerable.Range(0, 4).Select(i => ViewJson("View " + i, Guid.NewGuid())).ToArray();
        var service = new ScriptedService()
            .On("/v1/workspaces", Json(Array(Workspace(7, "North"))))
            .On("/v2/clients", Json(Array(Client(1, "Acme", 7))))
            .On("/v2/projects", Json(Array(Enumerable.Range(0, 30).Select(i => Project(5 + i, 1, "Project " + i, 7)).ToArray())))
            .On("/v2/views?id=6", Json(Array(views)));
        using var app = SignedIn(service);
        var first = app.Host.Get<Button>(SelectionPaths.ProjectList + "/Acme/Project 0");
        app.Scene.Ui.FocusControl(first);
        Press(app, Key.Down);
        Assert.Equal("Project 1", Focused(app));
        Press(app, Key.Up);
        // Down, Up, Down ends on Project 1, so the 25 strokes that follow end on Project 26.
        Press(app, Key.Down);

        // Far down the list: the focused row is scrolled into view.
        for (int i = 0; i < 25; i++) Press(app, Key.Down);
        Assert.Equal("Project 26", Focused(app));
        var viewport = app.Host.Find("Selection/ProjectPanel/ProjectList").Rect.ScreenRect;
        var row = app.Scene.Ui.KeyboardFocus!.Rect.ScreenRect;
        Assert.True(viewport.Contains(row), $"row {row} outside the list {viewport}");

        for (int i = 0; i < 25; i++) Press(app, Key.Up);
        // Project ids start at 5, so Project 1 has id 6, the id whose views the service answers.
        Assert.Equal("Project 1", Focused(app));
        Press(app, Key.Enter);
        app.RunUntil(() => app.Cards().Count == 4, "the grid");
        app.RunUntil(() => !app.LoadingShown, "the grid to settle");
        // The desktop grid of this window has three columns.
        app.Scene.Ui.FocusControl(app.Cards()[0].GetComponent<Button>());
        // From index 0, Right goes to 1 and Left back to 0; Down then adds one row of three and
        // lands on 3.
        Press(app, Key.Right);
        Assert.Equal("View 1", Focused(app));
        Press(app, Key.Left);
        Press(app, Key.Down);
        Assert.Equal("View 3", Focused(app));
        Press(app, Key.Enter);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
        Assert.Equal(app.Content.Views[3].FileLink.ToString("D"), app.Content.selectedViewName);
    }
}
