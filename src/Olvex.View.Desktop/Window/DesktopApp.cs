using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.View.Desktop.Rendering;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// The frame loop: input in, platform and scene steps, drawing, screenshots, and the quit steps
/// when the window closes, a signal arrives or the app asks to quit.
/// </summary>
public sealed class DesktopApp
{
    public const float LongestStep = 0.25f;
    /// <summary>How often the window's place is noted (reading it asks the display server).</summary>
    public static readonly TimeSpan PlacementInterval = TimeSpan.FromSeconds(1);

    private readonly Scene scene;
    private readonly RaylibWindow window;
    private readonly SceneRenderer renderer;
    private readonly FrameHooks hooks;
    private readonly ILogger log;
    private readonly string screenshotDirectory;
    private readonly RawClickCounter? rawClicks;
    private readonly InputMapper input;
    private readonly FramePacer pacer = new();
    private readonly FrameRateMeter frameRate = new();
    private readonly FirstTouch firstTouch = new();
    private bool quitRequested;

    public DesktopApp(Scene scene, RaylibWindow window, SceneRenderer renderer, FrameHooks hooks, ILogger log, string screenshotDirectory)
    {
        this.screenshotDirectory = screenshotDirectory;
        this.scene = scene;
        this.window = window;
        this.renderer = renderer;
        this.hooks = hooks;
        this.log = log;
        rawClicks = RawClickCounter.TryStart(log);
        input = new InputMapper(rawClicks);
        scene.QuitRequested += () => quitRequested = true;
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Ticks on which the scene stepped but nothing on screen changed, so nothing was drawn.</summary>
    public long Skipped { get; private set; }

    /// <summary>Frames drawn by redrawing only the parts that changed over the last frame kept in the window.</summary>
    public long DrawnInParts { get; private set; }

    /// <summary>Seconds the scene steps each tick instead of the time that passed (runs that must show the same frames).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Draws every frame whole.</summary>
    public bool WholeFrames { get; init; }

    /// <summary>Called after each frame is drawn (the benchmark times frames with it).</summary>
    public Action<long, TimeSpan>? FrameDrawn { get; init; }

    /// <summary>Called at the end of every tick with whether it drew a frame (the benchmark finds the longest tick with it).</summary>
    public Action<bool>? Ticked { get; init; }

    /// <summary>
    /// Runs until a quit. With <paramref name="screenshotFile"/> the loop stops after
    /// <paramref name="frames"/> frames and writes the last one. Returns the exit code.
    /// Every tick reads the input and steps the scene; a frame is drawn only when it would
    /// change the window, a part of it was uncovered (or something outside the scene waits for
    /// frames), and never while the window is minimised or wholly covered by other windows.
    /// </summary>
    public int Run(string? screenshotFile = null, int frames = 10)
    {
        using var signals = new QuitSignals(hooks.LastResortCleanup);
        int width = window.Width, height = window.Height;
        scene.Ui.SetWindowSize(width, height);
        int exitCode = 0;
        var clock = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        // The pacer keeps time; raylib only draws and reads input.
        window.SetTargetFrameRate(0);
        bool wasHidden = false;
        var drawnSize = window.DrawnSize;
        var presenter = FramePresenter.ForCurrentContext();
        using var visibility = WindowVisibility.TryStart();
        var placementTracked = TimeSpan.Zero;
        var trace = renderer.Textures.Trace;
        var tickStarted = TimeSpan.Zero;
        (TimeSpan Busy, bool Drew, bool Hidden)? lastTick = null;

        while (true)
        {
            if (window.CloseRequested || signals.Requested || quitRequested || hooks.QuitRequested?.Invoke() == true) break;
            frameClock.Restart();
            trace.BeginTick();
            var now = clock.Elapsed;
            if (lastTick is { } t) hooks.TickEnded?.Invoke(now - tickStarted, t.Busy, t.Drew, t.Hidden);
            tickStarted = now;

            int wantedFps = scene.Services.TryGet<IScreen>()?.TargetFrameRate ?? 0;
            if (wantedFps <= 0) wantedFps = 60;
            float dt = Math.Clamp(pacer.BeginTick(wantedFps), 0f, LongestStep);
            if (FixedStep is { } step) dt = step;

            var lens = hooks.Stereo?.Invoke();
            input.Map(scene.Input, mapPointer: hooks.OwnsPointer?.Invoke() != true, p => ClaimPress(lens, p));
            trace.Phase("input");
            hooks.BeforeFrame?.Invoke(scene);
            // Scripted presses meet the VR buttons as the mouse's do.
            if (hooks.OwnsPointer?.Invoke() == true) input.GateScripted(scene.Input, p => ClaimPress(lens, p));
            // Work done ahead for screens to come goes flat out once someone uses the app.
            if (!firstTouch.Touched && firstTouch.Notice(scene.Input, pointerOverWindow: hooks.OwnsPointer?.Invoke() == true || Raylib.IsCursorOnScreen())) renderer.Hurry();

            // A frame drawn before the surface took up the window's new size (the first one, after
            // the window is shown at its place) is drawn again once it has.
            bool resized = window.Width != width || window.Height != height || window.DrawnSize != drawnSize;
            drawnSize = window.DrawnSize;
            if (resized)
            {
                width = window.Width;
                height = window.Height;
                scene.Ui.SetWindowSize(width, height);
            }

            trace.Phase("before frame");
            scene.Step(dt);
            trace.Phase("step");
            if (clock.Elapsed - placementTracked >= PlacementInterval || resized)
            {
                placementTracked = clock.Elapsed;
                window.TrackPlacement();
            }

            visibility?.Poll();
            bool hidden = window.Minimised || visibility?.Covered == true;
            if (wasHidden && !hidden) renderer.Invalidate();
            if (hidden || resized) presenter.Forget();
            wasHidden = hidden;
            // An uncovered part of the window shows nothing of the frame until it is put there
            // again: the kept frame is presented whole (drawn whole first if it was not kept).
            bool exposed = visibility?.TakeExposed() == true && !hidden;
            bool wanted = screenshotFile is not null || Frame == 0 || resized || exposed || hooks.NeedsFrames?.Invoke() == true || scene.Input.GetKeyDown(Key.F12);
            bool changed = renderer.Compose(scene, lens, width, height);
            trace.Phase("compose");
            if (!wanted && (hidden || !changed))
            {
                scene.Input.NextFrame();
                window.ReadInput();
                Skipped++;
                renderer.Idle();
                trace.Phase("idle");
                trace.EndTick(drawn: false);
                Ticked?.Invoke(false);
                lastTick = (frameClock.Elapsed, false, hidden);
                pacer.WaitForNextTick(wantedFps, hidden);
                continue;
            }

            renderer.Prepare(scene, lens, width, height);
            trace.Phase("prepare");
            Raylib.BeginDrawing();
            renderer.Draw(scene, width, height, presenter.HoldsLastFrame && !WholeFrames);
            trace.Phase("draw calls");
            trace.PhaseOnGpu("rasterise");
            Frame++;
            if (renderer.BoxesRedrawn > 0) DrawnInParts++;
            frameRate.Drawn(clock.Elapsed);

            if (scene.Input.GetKeyDown(Key.F12)) SaveScreenshot();
            hooks.AfterFrame?.Invoke(scene, new FrameStats(Frame, frameRate.Rate, width, height, renderer.PanoramaWidth, renderer.PanoramaDetail, lens is not null), ScreenCapture.WritePng);

            bool last = screenshotFile is not null && Frame >= frames;
            if (last && !ScreenCapture.WritePng(screenshotFile!))
            {
                log.LogError("The screenshot {File} could not be written.", screenshotFile);
                exitCode = 1;
            }
            presenter.Present(keep: renderer.ShowsOnlyUi);
            trace.Phase("present");
            trace.EndTick(drawn: true);
            FrameDrawn?.Invoke(Frame, frameClock.Elapsed);
            Ticked?.Invoke(true);
            scene.Input.NextFrame();
            if (last) break;
            lastTick = (frameClock.Elapsed, true, false);
            pacer.WaitForNextTick(wantedFps, hidden: false);
        }

        window.TrackPlacement();
        log.LogInformation("Quitting after {Frames} frames drawn ({InParts} of them in parts) and {Skipped} ticks without a change in {Seconds:F1} s.",
            Frame, DrawnInParts, Skipped, clock.Elapsed.TotalSeconds);
        rawClicks?.Dispose();
        scene.Quit();
        return exitCode;
    }

    private bool ClaimPress(StereoLens? lens, Vector2 point)
    {
        if (lens is null) return false;
        var layout = VrButtonLayout.For(window.Width, window.Height);
        if (VrButtonLayout.Hits(layout.Gear, point)) { hooks.GearPressed?.Invoke(); return true; }
        if (VrButtonLayout.Hits(layout.Close, point)) { hooks.ClosePressed?.Invoke(); return true; }
        return false;
    }

    private void SaveScreenshot()
    {
        var path = ScreenCapture.NewFileIn(screenshotDirectory, DateTime.Now);
        if (ScreenCapture.WritePng(path)) log.LogInformation("Screenshot written to {Path}", path);
        else log.LogWarning("The screenshot {Path} could not be written.", path);
    }
}
