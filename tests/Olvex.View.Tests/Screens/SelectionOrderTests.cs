/*
 * Runs short sequences of named steps against the selection screen on four device profiles and
 * compares the end state with a small model. Two theory sources supply the runs as space-separated
 * step names, and the test splits a run and hands its steps one by one to a helper that drives the
 * app. Alongside, the test tracks whether a project should be open. When loading has ended, that
 * flag and the profile decide which panels, header, back button and cards are expected.
 */
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>
/// Whatever order the selection screen's steps come in, its panels, header and back button end
/// as the last user step asks. Steps before "Start" run in the frame before the screen's start step.
/// </summary>
public class SelectionOrderTests
{
    /// <summary>
    /// The vocabulary of the runs. Each name needs a case in Take, which throws on an unknown one,
    /// and a step that opens or closes a project must also be reflected in the test's projectOpen
    /// flag.
    /// </summary>
    private static readonly string[] Steps = { "Start", "LinkProject", "LinkView", "Refresh", "Back", "SignOut" };

    private static readonly Dictionary<string, DeviceProfile> Profiles = new()
    {
        ["phone"] = DeviceProfile.IPhone,
        ["android"] = DeviceProfile.AndroidPhone,
        ["tablet"] = DeviceProfile.IPad,
        ["desktop"] = DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1080, 1920),
    };

    public static TheoryData<string, string> EveryOrderOfTwo()
    {
        var data = new TheoryData<string, string>();
        foreach (var profile in Profiles.Keys)
        {
            foreach (var first in Steps)
            {
                // Pairs are ordered and a step is not paired with itself, so six steps give 6 × 5
                // = 30 runs per profile, 120 over the four profiles.
                foreach (var second in Steps)
                    if (first != second) data.Add(profile, first + " " + second);
            }
        }

        return data;
    }

    public static TheoryData<string, string> LongerRuns()
    {
        var data = new TheoryData<string, string>();
        string[] runs =
        {
            "LinkProject Start Back",
            "LinkProject Refresh Start",
            "Start LinkProject LinkView Refresh",
            "LinkView LinkProject Start",
            "LinkProject SignOut Start LinkView",
            "Back LinkProject SignOut LinkProject",
            "Refresh Back LinkProject LinkView Back",
        };
        foreach (var profile in Profiles.Keys)
            foreach (var run in runs) data.Add(profile, run);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOrderOfTwo))]
    [MemberData(nameof(LongerRuns))]
    public void The_screen_ends_as_the_last_step_asks(string profile, string run)
    {
        var device = Profiles[profile];
        var service = OneProject(ViewJson("Garden", Guid.NewGuid()), ViewJson("Roof", Guid.NewGuid()));
        using var app = TestApp.Create(o =>
        {
            o.Handler = service.Handle;
            o.StoredToken = Token;
            o.Device = device;
            o.Settings.StartState = InterfaceState.Selection;
            // Leaves the first frame to the "Start" step, so that a run such as "LinkProject
            // Start" acts on the screen before its start step has run.
            o.StartFirstFrame = false;
        });
        // The expected state. Start, LinkView and Refresh leave it as it was: "LinkProject SignOut
        // Start LinkView" goes true, false, false, false and so ends on the project list.
        bool projectOpen = false;
        foreach (var step in run.Split(' '))
        {
            Take(app, step);
            if (step == "LinkProject") projectOpen = true;
            else if (step is "Back" or "SignOut") projectOpen = false;
        }
        // Steps run back to back without waiting for answers, so the checks have to wait until the
        // last population is through and its layout has settled.
        app.RunUntil(() => !app.LoadingShown, "the population to end");
        app.Settle(10);

        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
        bool tablet = profile == "tablet";
        // A tablet shows both panels side by side whatever is open; the other profiles show one at
        // a time, which is why the two panel checks below differ only in the negation.
        bool viewPanel = tablet || projectOpen;
        Assert.Equal(viewPanel, app.Shown("Selection/ViewPanel"));
        Assert.Equal(tablet || !projectOpen, app.Shown("Selection/ProjectPanel"));
        // Android phones are expected to show no on-screen back button even with a project open,
        // and tablets have no panel to go back from.
        Assert.Equal(!tablet && projectOpen && profile != "android", app.Shown("Selection/Header/BackButtonFade/BackButton"));
        var header = app.Host.Get<Label>("Selection/Header/Title").Text;
        if (!tablet && projectOpen) Assert.Equal("Harbour", header);
        else Assert.StartsWith("Hi ", header);
        // The grid on show belongs to the project the header names.
        if (projectOpen) Assert.Equal("Garden, Roof", app.ShownCards());
        // The view camera was never left in stereo behind the selection screen.
        Assert.False(ModeManager.Instance!.XrMode);
    }

    /// <summary>One step, taken the way its control or the link handling takes it, without a frame in between.</summary>
    private static void Take(TestApp app, string step)
    {
        var selection = app.Content.projectSelection!;
        switch (step)
        {
            case "Start":
                app.Host.Step();
                app.Host.Step();
                break;
            case "LinkProject":
                app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
                selection.SelectProject(5, "Harbour");
                break;
            case "LinkView":
                // The link opens the viewer; the user then leaves it by its back control.
                app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
                // A fresh link each time. The view does not have to be among the project's views,
                // as the run only passes through the viewer and back.
                ProjectSelection.SelectView(Guid.NewGuid().ToString("D"), 90, 12);
                Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
                app.Host.Get<ViewerControls>("Viewer").ExitView();
                break;
            case "Refresh":
                selection.PopulateContent();
                break;
            case "Back":
                selection.Back();
                break;
            case "SignOut":
                // Confirmed sign-out, then the next sign-in.
                app.Content.SignOut();
                Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
                // Signing out is followed by a stored token again; it is set before the change to
                // the selection screen so that the population started there finds it.
                app.Credentials.Set(ContentManager.TokenKey, Token);
                app.Interfaces.ChangeInterfaceState(InterfaceState.Selection);
                break;
            default:
                throw new ArgumentException(step);
        }
    }
}
