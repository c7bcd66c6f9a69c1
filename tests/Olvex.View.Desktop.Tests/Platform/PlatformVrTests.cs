using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Xr;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformVrTests
{
    /// <summary>
    /// Records the calls in order, so a test can prove both that they are paired and that none is
    /// repeated.
    /// </summary>
    private sealed class CountingInhibitor : IScreenSaverInhibitor
    {
        public List<string> Calls { get; } = new();
        public void Inhibit(string reason) => Calls.Add("inhibit");
        public void Release() => Calls.Add("release");
    }

    [Fact]
    public void Scanning_cycles_the_built_in_profiles_and_a_reload_makes_the_new_one_current()
    {
        var sdk = new DesktopVrViewerSdk(new CapturingLogger());
        Assert.False(sdk.IsProfilePresent);
        Assert.Null(sdk.Profile);
        sdk.ScanProfile();
        Assert.True(sdk.IsProfilePresent);
        Assert.True(sdk.IsNewProfileAvailable);
        sdk.ReloadProfile();
        Assert.False(sdk.IsNewProfileAvailable);
        Assert.Equal(ViewerProfiles.BuiltIn[0], sdk.Profile);
        // A second scan only lines up the next profile; the current one stays until the reload, so
        // a scan alone never changes what is in use.
        sdk.ScanProfile();
        Assert.Equal(ViewerProfiles.BuiltIn[0], sdk.Profile);
        sdk.ReloadProfile();
        Assert.Equal(ViewerProfiles.BuiltIn[1], sdk.Profile);
    }

    [Fact]
    public void A_profile_file_is_loaded_by_scan_and_a_broken_one_falls_back_to_a_built_in()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("olvex-vr").FullName, "viewer.txt");
        File.WriteAllLines(file, ["# my viewer", "name = Test viewer", "lensDistanceMm = 62", "screenToLensMm = 40", "k1 = 0.3", "k2 = 0.2", "fieldOfViewDegrees = 55"]);
        var sdk = new DesktopVrViewerSdk(new CapturingLogger(), file);
        sdk.ScanProfile();
        sdk.ReloadProfile();
        Assert.Equal(new ViewerProfile("Test viewer", 62, 40, 0.3f, 0.2f, 55), sdk.Profile);

        // screenToLensMm is among the keys left out, and the log must name it. The scan still ends
        // with a usable profile, the first built-in one.
        File.WriteAllLines(file, ["name = Broken", "lensDistanceMm = 62"]);
        var log = new CapturingLogger();
        var fallback = new DesktopVrViewerSdk(log, file);
        fallback.ScanProfile();
        fallback.ReloadProfile();
        Assert.Equal(ViewerProfiles.BuiltIn[0], fallback.Profile);
        Assert.Contains(log.Entries, e => e.Message.Contains("screenToLensMm"));
    }

    [Fact]
    public void The_gear_and_close_clicks_read_true_for_exactly_the_next_frame()
    {
        var sdk = new DesktopVrViewerSdk(new CapturingLogger());
        // The click is held back until BeginFrame, reads true for that one frame, and is cleared
        // by the following BeginFrame.
        sdk.NotifyGearPressed();
        Assert.False(sdk.IsGearButtonPressed);
        sdk.BeginFrame();
        Assert.True(sdk.IsGearButtonPressed);
        Assert.False(sdk.IsCloseButtonPressed);
        sdk.BeginFrame();
        Assert.False(sdk.IsGearButtonPressed);
        sdk.NotifyClosePressed();
        sdk.BeginFrame();
        Assert.True(sdk.IsCloseButtonPressed);
    }

    [Fact]
    public void Xr_runs_only_after_the_loader_and_holds_the_screen_saver_off_while_running()
    {
        var inhibitor = new CountingInhibitor();
        var xr = new DesktopXrManager(new CapturingLogger(), inhibitor);
        // Starting before the loader is ready does nothing, and it must not reach the inhibitor
        // either, or the call list at the end would hold an extra "inhibit".
        xr.StartSubsystems();
        Assert.False(xr.IsRunning);
        xr.InitializeLoader();
        xr.StartSubsystems();
        // A repeated start while running must not inhibit again, since the single release on stop
        // would leave one hold open.
        xr.StartSubsystems();
        Assert.True(xr.IsRunning && xr.IsInitializationComplete);
        xr.StopSubsystems();
        xr.DeinitializeLoader();
        Assert.False(xr.IsRunning || xr.IsInitializationComplete);
        Assert.Equal(["inhibit", "release"], inhibitor.Calls);
    }

    [Fact]
    public async Task Without_a_screen_saver_service_the_inhibit_calls_are_noted_and_ignored()
    {
        // This private bus has no screen saver service, so the inhibit request has nobody to
        // answer it.
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: false);
        var log = new CapturingLogger();
        using var inhibitor = new DBusScreenSaverInhibitor(bus.Address, log);
        inhibitor.Inhibit("test");
        await inhibitor.FlushAsync();
        inhibitor.Release();
        await inhibitor.FlushAsync();
        Assert.False(inhibitor.IsInhibiting);
        // Inhibit and Release together leave exactly one note, so the missing service is not
        // reported twice.
        Assert.Single(log.Entries, e => e.Message.Contains("screen saver cannot be held off"));
    }
}
