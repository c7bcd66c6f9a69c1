/*
 * Checks which root objects are shown in each interface state, and in which order they are
 * switched. ChangeInterfaceState on the interface manager drives the changes; the tests read the
 * active flags of the roots or the steps that StepRecorder probes write to a shared list. Two
 * further tests cover the managers' static instances across scenes and the toggling of a single
 * object.
 */
using Olvex.Runtime;
using Olvex.View.Common;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class InterfaceSwitchingTests
{
    /// <summary>
    /// The probes are added in BeforeLoad, so they are in place before the scene starts. They share
    /// one list, which therefore keeps the order across objects: a name with "+" for switched on,
    /// with "-" for switched off.
    /// </summary>
    private static (TestApp App, List<string> Steps) AppWithProbes(InterfaceState start = InterfaceState.SignIn)
    {
        var steps = new List<string>();
        var app = TestApp.Create(o =>
        {
            o.Settings.StartState = start;
            o.BeforeLoad = roots =>
            {
                foreach (var name in new[] { "SignIn", "Selection", "Viewer", "Background", "Environment" })
                {
                    var root = roots.First(r => r.Name == name);
                    var probe = root.AddComponent<StepRecorder>();
                    probe.Steps = steps;
                    probe.Label = name;
                }
            };
        });
        return (app, steps);
    }

    [Fact]
    public void Start_shows_only_the_sign_in_interface_with_the_background()
    {
        using var app = TestApp.Create();
        Assert.True(app.Host.Find("SignIn").ActiveInHierarchy);
        Assert.False(app.Host.Find("Selection").ActiveSelf);
        Assert.False(app.Host.Find("Viewer").ActiveSelf);
        Assert.True(app.Host.Find("Background").ActiveSelf);
        Assert.False(app.Host.Find("Environment").ActiveSelf);
    }

    [Fact]
    public void Viewer_as_start_state_shows_the_viewer_and_environment_only()
    {
        // Starts directly in the viewer, so the result comes from start-up alone and not from an
        // earlier switch.
        var (app, _) = AppWithProbes(InterfaceState.Viewer);
        using (app)
        {
            Assert.False(app.Host.Find("SignIn").ActiveSelf);
            Assert.True(app.Host.Find("Viewer").ActiveSelf);
            Assert.False(app.Host.Find("Background").ActiveSelf);
            Assert.True(app.Host.Find("Environment").ActiveSelf);
        }
    }

    [Fact]
    public void Switching_walks_the_interfaces_in_state_order()
    {
        var (app, steps) = AppWithProbes();
        using (app)
        {
            app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
            // Drops the steps of the start and of the first change, leaving the list to the switch
            // under test.
            steps.Clear();
            app.Interfaces.ChangeInterfaceState(InterfaceState.Viewer);
            // SignIn is already hidden and so adds no step. The interfaces come first in state
            // order, then the background, then the environment.
            Assert.Equal(new[] { "Selection-", "Viewer+", "Background-", "Environment+" }, steps);

            steps.Clear();
            app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
            // Selection is switched on before Viewer is switched off, so the order follows the
            // states and is not "hide the old one, then show the new one".
            Assert.Equal(new[] { "Selection+", "Viewer-", "Background+", "Environment-" }, steps);
        }
    }

    [Fact]
    public void Asking_for_the_shown_state_runs_no_step_and_keeps_typed_text()
    {
        var (app, steps) = AppWithProbes();
        using (app)
        {
            app.Host.Get<Olvex.Runtime.UI.InputField>("*/EmailField").Text = "typed@example.com";
            steps.Clear();
            app.Interfaces.ChangeInterfaceState(InterfaceState.SignIn);
            // No step at all means the form was not even switched off and on again, which could
            // have cleared the typed text.
            Assert.Empty(steps);
            Assert.Equal("typed@example.com", app.Host.Get<Olvex.Runtime.UI.InputField>("*/EmailField").Text);
        }
    }

    [Fact]
    public void Empty_interfaces_ignore_every_change_and_warn()
    {
        // The array is emptied before the scene loads, so the manager never sees any interfaces,
        // not even at start.
        using var app = TestApp.Create(o => o.BeforeLoad = roots =>
            roots.First(r => r.Name == "Managers").GetComponentInChildren<Managers.InterfaceManager>(true)!.interfaces = Array.Empty<Olvex.Runtime.UI.Canvas>());
        bool background = app.Host.Find("Background").ActiveSelf, environment = app.Host.Find("Environment").ActiveSelf;
        app.Interfaces.ChangeInterfaceState(InterfaceState.Viewer);
        // The state must stay as it was too; if it moved on alone, it would no longer match what
        // is on screen.
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Equal(background, app.Host.Find("Background").ActiveSelf);
        Assert.Equal(environment, app.Host.Find("Environment").ActiveSelf);
        Assert.True(app.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "No interfaces have been set."));
    }

    [Fact]
    public void A_second_scene_claims_the_managers_again_and_a_duplicate_destroys_itself()
    {
        Managers.ContentManager first;
        // The first app is disposed before the second is created, so the second scene's managers
        // have to take over the static instances.
        using (var app = TestApp.Create()) first = app.Content;
        using var second = TestApp.Create();
        Assert.NotSame(first, second.Content);

        var duplicate = second.Scene.CreateObject("Duplicate").AddComponent<Managers.DeviceManager>();
        // Runs a frame so that the duplicate's removal is complete before it is checked.
        second.Host.Step();
        Assert.True(duplicate.SceneObject.IsGone);
        Assert.NotSame(duplicate, Managers.DeviceManager.Instance);
    }

    [Fact]
    public void ToggleObject_twice_leaves_the_panel_as_it_was()
    {
        using var app = TestApp.Create();
        var panel = app.Scene.CreateObject("Panel");
        var toggle = panel.AddComponent<CommonFunctions>();
        toggle.ToggleObject();
        Assert.False(panel.ActiveSelf);
        // Called while the panel is inactive: the toggle sits on the very object it hides and must
        // still be able to show it again.
        toggle.ToggleObject();
        Assert.True(panel.ActiveSelf);
    }
}
