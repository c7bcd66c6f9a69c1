/*
 * Tests how the viewer's on-screen controls fade when idle, answer taps, and follow the device, VR
 * mode and screen changes. Viewer() starts the app directly in the viewer and steps it with
 * zero-length frames until the panorama is shown, so each test begins with the idle count barely
 * started. Idle and Hold then feed frames of known length, which makes the timing limits exact.
 * The assertions read the controls' state and the back button's alpha.
 */
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;

namespace Olvex.View.Tests.Screens;

public class ViewerControlsTests
{
    /// <summary>
    /// A quarter of a second is exact in binary floating point, so the idle time adds up without
    /// rounding: 20 frames are 5 s.
    /// </summary>
    private const float Frame = 0.25f;

    // The viewer opened straight away shows view "" of workspace 0; its panorama comes at once.
    private static readonly ScriptedService Panorama = new ScriptedService()
        .On("/v2/image/0/views/", Answers.Text(200, "https://127.0.0.1:5001/panoramas/first"))
        .On("/panoramas/first", Answers.Empty(200).With(ContentAnswers.Thumbnail(16, 8)));

    private static TestApp Viewer(DeviceProfile? device = null)
    {
        var app = TestApp.Create(o =>
        {
            o.Handler = Panorama.Handle;
            o.StoredToken = ContentAnswers.Token;
            o.Settings.StartState = InterfaceState.Viewer;
            if (device is not null) o.Device = device;
        });
        // Frames of no time: the panorama arrives before the idle count moves.
        for (int i = 0; i < 2000 && !app.Content.Panorama.IsShown; i++)
        {
            // The answer arrives in real time while the app's clock stands still, so the loop has
            // to sleep. The 2000 rounds bound the wait if the panorama fails to arrive.
            Thread.Sleep(1);
            app.Host.Step(0);
        }
        Assert.True(app.Content.Panorama.IsShown, "the panorama did not arrive");
        return app;
    }

    private static ViewerControls Controls(TestApp app) => app.Host.Get<ViewerControls>("Viewer");

    private static float BackAlpha(TestApp app) => app.Host.Get<Image>("Viewer/BackButton").Alpha;

    private static void Idle(TestApp app, int frames)
    {
        for (int i = 0; i < frames; i++) app.Host.Step(Frame);
    }

    /// <summary>
    /// Presses at the middle of the window, holds through the given frame times and releases in a
    /// further short frame. The pointer is no longer held in that last frame, so the hold lasts the
    /// sum of the frames passed in.
    /// </summary>
    private static void Hold(TestApp app, params float[] frames)
    {
        var input = app.Scene.Input;
        input.PointerPosition = new System.Numerics.Vector2(app.Host.WindowWidth / 2f, app.Host.WindowHeight / 2f);
        input.PointerPressed = true;
        foreach (var dt in frames)
        {
            input.PointerHeld = true;
            app.Host.Step(dt);
        }
        input.PointerHeld = false;
        input.PointerReleased = true;
        app.Host.Step(1 / 60f);
    }

    [Fact]
    public void Controls_fade_out_over_the_fade_time_after_five_idle_seconds()
    {
        using var app = Viewer();
        // The first frame (1/60 s) already counts: 20 frames of 0.25 s leave the count just over 5 s.
        Idle(app, 20);
        // The frame that carries the count past 5 s still ends with the controls active; the fade
        // shows from the next one.
        Assert.True(Controls(app).interfaceActive);
        Assert.Equal(1f, BackAlpha(app));

        Idle(app, 1);
        Assert.False(Controls(app).interfaceActive);
        // One frame of 0.25 s leaves the alpha part way and a second finishes it, so the fade
        // takes more than one such frame and no more than two.
        Assert.InRange(BackAlpha(app), 0.001f, 0.999f);

        Idle(app, 1);
        Assert.Equal(0f, BackAlpha(app));
        Assert.Equal(0f, app.Host.Get<Image>("Viewer/BackButton/Icon").Alpha);
    }

    /// <summary>
    /// The first two cases sit exactly on the limit, since doubling 0.1f gives 0.2f without
    /// rounding, and still count as taps. The third is over it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f }, true)]
    [InlineData(new[] { 0.1f, 0.1f }, true)]
    [InlineData(new[] { 0.25f }, false)]
    public void A_release_counts_as_a_tap_up_to_a_hold_of_a_fifth_of_a_second(float[] hold, bool tap)
    {
        using var app = Viewer();
        Hold(app, hold);

        // The controls start out active, so a tap turns them off and a longer hold leaves them on.
        Assert.Equal(!tap, Controls(app).interfaceActive);
        Assert.Equal(0f, Controls(app).holdTime);
    }

    [Fact]
    public void A_tap_brings_faded_controls_back_and_restarts_the_idle_count()
    {
        using var app = Viewer();
        // 23 frames are 5.75 s, enough for the idle limit and the whole fade.
        Idle(app, 23);
        Assert.Equal(0f, BackAlpha(app));

        Hold(app, 1 / 60f);
        Assert.True(Controls(app).interfaceActive);
        Idle(app, 2);
        Assert.Equal(1f, BackAlpha(app));
        // With the two frames above this makes 4.75 s since the tap, still under the limit. Had
        // the tap not restarted the count, the controls would be fading again.
        Idle(app, 17);
        Assert.True(Controls(app).interfaceActive);
    }

    [Fact]
    public void A_long_drag_neither_toggles_nor_lets_the_controls_fade()
    {
        using var app = Viewer();
        // 60 frames of 0.1 s hold the pointer for 6 s, longer than the idle limit, so the controls
        // survive only if holding keeps the count from running out.
        Hold(app, Enumerable.Repeat(0.1f, 60).ToArray());

        Assert.True(Controls(app).interfaceActive);
        // 4.75 s after the release stays under 5 s, which shows that the count starts afresh from
        // the drag.
        Idle(app, 19);
        Assert.True(Controls(app).interfaceActive);
    }

    [Theory]
    [InlineData("android-phone", true, true)]
    [InlineData("ipad", true, false)]
    [InlineData("desktop", false, true)]
    public void Gyro_shows_only_with_a_gyroscope_and_VR_only_off_tablets(string profile, bool gyro, bool vr)
    {
        // The desktop profile is built from a platform and a window size; the other two are looked
        // up by id.
        using var app = Viewer(profile == "desktop" ? DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1920, 1080) : DeviceProfile.ById(profile));

        Assert.Equal(gyro, app.Shown("Viewer/GyroButton"));
        Assert.Equal(vr, app.Shown("Viewer/VrButton"));
    }

    [Fact]
    public void Toggling_VR_twice_returns_to_the_standard_camera()
    {
        using var app = Viewer(DeviceProfile.AndroidPhone);
        app.Host.Click("Viewer/VrButton");
        Assert.True(app.Host.Find("Cameras/XrCamera").ActiveSelf);
        Assert.False(app.Host.Find("Cameras/StandardCamera").ActiveSelf);

        app.Host.Click("Viewer/VrButton");
        Assert.False(Olvex.View.Managers.ModeManager.Instance!.XrMode);
        Assert.True(app.Host.Find("Cameras/StandardCamera").ActiveSelf);
        Assert.False(app.Host.Find("Cameras/XrCamera").ActiveSelf);
    }

    [Fact]
    public void Back_leaves_for_the_selection_and_showing_again_resets_the_controls()
    {
        using var app = Viewer(DeviceProfile.AndroidPhone);
        // The controls are faded out first, so that the reset on return can be seen.
        Idle(app, 23);
        Assert.False(Controls(app).interfaceActive);

        app.Host.PressKey(Olvex.Runtime.Key.Escape);
        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
        Assert.False(app.Scene.Services.Get<IGyroscope>().Enabled);

        app.Interfaces.ChangeInterfaceState(InterfaceState.Viewer);
        // Active as soon as the state changes, before a frame has run; the alpha is checked after
        // the next frame.
        Assert.True(Controls(app).interfaceActive);
        app.Host.Step(Frame);
        Assert.Equal(1f, BackAlpha(app));
    }

    [Fact]
    public void A_new_viewer_profile_in_vr_is_named_in_a_toast()
    {
        using var app = Viewer(DeviceProfile.AndroidPhone);
        app.Host.Step();
        Controls(app).ToggleXr();
        app.Host.Step();
        app.Vr.ProfileName = "Cardboard v2";
        app.Vr.IsNewProfileAvailable = true;
        // The name and the flag are both in place before this frame, in which the viewer reloads
        // the profile and shows its name.
        app.Host.Step();
        Assert.Contains("ReloadProfile", app.Vr.Calls);
        Assert.Equal("Viewer profile: Cardboard v2", app.StatusText);
    }
}
