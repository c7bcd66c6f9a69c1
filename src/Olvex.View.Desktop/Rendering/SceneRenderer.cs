using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.UI.Drawing;
using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Draws a frame of the scene: the environment sphere (plain or side-by-side stereo), then the
/// UI draw list, then, in stereo, the viewer's close and gear buttons. <see cref="Compose"/> finds
/// what the frame shows first and says whether it differs from the last drawn one.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>How often the scene is looked over for font sizes to build ahead of use.</summary>
    public static readonly TimeSpan FontSurveyInterval = TimeSpan.FromSeconds(0.5);

    /// <summary>How long after the first frame the scene is looked over for font sizes even while every tick draws.</summary>
    public static readonly TimeSpan FontSurveyDelay = TimeSpan.FromSeconds(1.5);

    private readonly FontCache fonts;
    private readonly FontSizeSurvey fontSizes = new();
    private readonly Stopwatch sinceFontSurvey = new();
    private readonly Stopwatch firstFrame = new();
    private readonly TextureUploader textures;
    private readonly UiBatch batch;
    private readonly ShapePainter shapes;
    private readonly PanoramaRenderer panorama;
    private readonly StereoRenderer stereo;
    private readonly UiRenderer ui;
    private readonly VrButtonPainter vrButtons;
    private readonly DrawList drawList = new();
    private readonly FrameContent lastDrawn = new();
    private readonly FrameDamage damage = new();
    private readonly List<RectangleF> bounds = new();
    private Scene? composedScene;
    private long composedFrame = -1;
    private long drawnAppearance = -1;
    private SceneView? view;
    private FrameView frameView;
    private StereoLens? stereoThisFrame;
    private Olvex.Runtime.Rendering.Texture2D? shownPicture;
    private readonly ILogger? log;
    private readonly List<WorkerShaderWarmup> workers = new();
    private readonly string? warmUpStampPath;
    private ShaderWarmupStamp? stamp;
    private int wantedWorkers;
    private bool? earlierWorkersCached;
    private bool workersTried, workersNoted;
    private readonly UiWarmUpSprites uiSprites;

    /// <param name="warmUpStampPath">Where to note that the shader warm-up workers did their work (see <see cref="ShaderWarmupStamp"/>); null: they run at every start.</param>
    public SceneRenderer(TextureUploader textures, FontCache fonts, RaylibTextMeasurer measurer, ILogger? log = null, string? warmUpStampPath = null)
    {
        this.log = log;
        this.warmUpStampPath = warmUpStampPath;
        this.textures = textures;
        this.fonts = fonts;
        batch = new UiBatch();
        // Raylib draws its shapes (the background of a picture not yet drawable, the stereo
        // divider, the VR buttons' glyphs), and the batch its plain and rounded ones, with a white
        // texel of raylib's own font's texture, so shapes and that font's text batch together;
        // this app draws no text with it. The default texture's white texel draws them alike, and
        // the driver's variants for it are ones the shader warm-up makes: a first-ever start's
        // first picture frame compiled one for the font's two-channel texture, 50-90 ms on software GL.
        Raylib.SetShapesTexture(new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Raylib_cs.Rectangle(0, 0, 1, 1));
        shapes = new ShapePainter(batch);
        // A font's texture unloaded to make room goes after the quads that still sample it.
        fonts.BeforeUnload = batch.Flush;
        panorama = new PanoramaRenderer(textures);
        stereo = new StereoRenderer(panorama);
        ui = new UiRenderer(textures, fonts, measurer, batch, shapes);
        vrButtons = new VrButtonPainter(shapes);
        uiSprites = new UiWarmUpSprites(textures);
    }

    public TextureUploader Textures => textures;

    /// <summary>Whether the last frame showed the sphere's picture (not just the background).</summary>
    public bool PanoramaShown { get; private set; }

    /// <summary>Whether the last frame showed the sphere's picture at full resolution.</summary>
    public bool PanoramaComplete { get; private set; }

    /// <summary>Width of the sphere's picture in the last frame, 0 when none was shown.</summary>
    public int PanoramaWidth => PanoramaShown ? shownPicture?.Width ?? 0 : 0;

    /// <summary>
    /// Whether the frame shows the UI alone (no picture on the sphere, no stereo): such a frame,
    /// kept in the window's back buffer, can be brought up to date by redrawing only what changed.
    /// </summary>
    public bool ShowsOnlyUi => stereoThisFrame is null && view?.Picture is null;

    /// <summary>Boxes redrawn in the last frame; 0 when it was drawn whole.</summary>
    public int BoxesRedrawn { get; private set; }

    /// <summary>"none", "preview" (the picture's smaller levels only) or "full", for the last frame.</summary>
    public string PanoramaDetail => PanoramaComplete ? "full" : PanoramaShown ? "preview" : "none";

    /// <summary>
    /// Finds what this frame of the scene shows (the UI draw list, the camera and the picture),
    /// spends the frame's upload budget on its pictures, and returns whether drawing it would
    /// change the window: it differs from the last drawn frame, or an upload changed how one of
    /// its pictures looks. Uploads out of sight (strips filling behind a preview) need no frame.
    /// Call after the scene's step, every tick.
    /// </summary>
    public bool Compose(Scene scene, StereoLens? lens, int width, int height)
    {
        composedScene = scene;
        composedFrame = scene.Time.FrameCount;
        stereoThisFrame = lens;
        view = SceneView.Find(scene, stereo: lens is not null);
        frameView = FrameView.Of(view, lens, width, height);
        drawList.Clear();
        scene.Ui.BuildDrawList(drawList);
        textures.BeginFrame();
        if (view?.Picture is { } picture) textures.Prepare(picture);
        foreach (var c in drawList.Commands)
            if (c.Sprite is { } sprite && c.Color.A > 0) textures.Prepare(sprite.Texture);
        WarmFonts(idle: false);
        return textures.Appearance != drawnAppearance || !lastDrawn.Matches(drawList, frameView);
    }

    /// <summary>
    /// Font sizes the scene's text may ask for are built on a worker and sent to the GPU on the
    /// ticks after, so a screen opening later finds its sizes loaded. The scene is looked over on
    /// ticks that draw nothing, or on any tick once the first frame is <see cref="FontSurveyDelay"/>
    /// old: the start's first frames (the sign-in screen, the filled lists) wait for nothing but
    /// their own sizes and share no cores with builds ahead. Once the survey finds nothing new
    /// it rests until a canvas's scale changes.
    /// </summary>
    private void WarmFonts(bool idle)
    {
        fonts.TakeReady();
        if (composedScene is null || !firstFrame.IsRunning) return;
        if (!idle && firstFrame.Elapsed < FontSurveyDelay) return;
        if (sinceFontSurvey.IsRunning && sinceFontSurvey.Elapsed < FontSurveyInterval) return;
        sinceFontSurvey.Restart();
        if (fontSizes.Resting(composedScene)) return;
        fonts.Prepare(fontSizes.Of(composedScene));
    }

    /// <summary>
    /// Called on a tick that draws no frame (after <see cref="Compose"/> said nothing changed).
    /// Such ticks also get the panorama's and the stereo view's shaders ready, a piece a tick, so
    /// the first frame does not wait for them and the first panorama finds them ready: the
    /// shaders are built and the warm-up's pictures put up, worker contexts draw them all
    /// (the driver compiles their variants there, see <see cref="WorkerShaderWarmup"/>), then
    /// this thread draws each once too, which the driver's shader cache makes quick.
    /// </summary>
    public void Idle()
    {
        textures.Idle();
        WarmFonts(idle: true);
        // A step that drew into the window's back buffer spoilt the frame kept there.
        if (!WarmedUp && WarmUpStep()) lastDrawn.Forget();
    }

    /// <summary>How long this thread's warm-up draws wait for hurried workers before compiling for themselves.</summary>
    public static readonly TimeSpan WorkerPatience = TimeSpan.FromSeconds(4);

    private bool WarmUpStep()
    {
        if (!panorama.WarmUpPrepared)
        {
            panorama.PrepareWarmUpStep();
            return false;
        }
        if (!stereo.Compiled)
        {
            stereo.Compile();
            return false;
        }
        if (!workersTried && EarlierWorkersCached())
        {
            workersTried = true;
            textures.Trace.Note("no shader warm-up workers: an earlier start's are in the driver's cache");
        }
        if (!workersTried && !uiSprites.Prepared)
        {
            uiSprites.PrepareStep();
            return false;
        }
        if (!workersTried)
        {
            workersTried = true;
            StartWorkers();
            return false;
        }
        if (workers.Exists(w => !w.Finished && !w.Overdue(WorkerPatience))) return false;
        if (!workersNoted) NoteWorkers();
        uiSprites.Release();
        // What the workers drew into the window's kind of buffer is in the driver's cache; this
        // thread's draws then go into a render texture and leave the frame kept in the window be.
        bool inWindow = !WorkersCovered;
        return !panorama.WarmedUp ? panorama.WarmUpStep(inWindow) : stereo.WarmUpStep(inWindow);
    }

    /// <summary>
    /// Whether this start's workers drew every warm-up, so the driver's cache holds the window's
    /// variants. (An earlier start's note does not tell: the driver's cache may have been emptied since.)
    /// </summary>
    private bool WorkersCovered => wantedWorkers > 0 && workers.Count == wantedWorkers && workers.TrueForAll(w => w.Finished && w.Failure is null);

    /// <summary>Whether an earlier start's workers drew everything with this build and driver (and so the driver's cache holds it).</summary>
    private bool EarlierWorkersCached()
    {
        if (earlierWorkersCached is { } known) return known;
        stamp = warmUpStampPath is null ? null : ShaderWarmupStamp.ForCurrentContext(warmUpStampPath);
        earlierWorkersCached = stamp?.Holds() == true;
        return earlierWorkersCached.Value;
    }

    /// <summary>
    /// Two workers, each a context of its own, so the UI's draws and the panorama's compile side
    /// by side. Each UI shader meets the default texture first, as the UI's first frame has it:
    /// drawn in another order, two of the variants the UI needs later (an icon's) were not the
    /// ones the drawing thread asked for, and it compiled them itself.
    /// </summary>
    private void StartWorkers()
    {
        var (program, pictures, target) = panorama.WarmUpObjects();
        var parts = new List<ShaderWarmupDraws>
        {
            new(0, [], 0, 0, stereo.DistortionProgram, stereo.WarmUpEyeTexture(), [Rlgl.GetShaderIdDefault(), .. batch.Programs],
                [Rlgl.GetTextureIdDefault(), .. uiSprites.TextureIds()], UiTexturesFirst: 1 + UiWarmUpSprites.SignInKinds),
        };
        if (target is { } rt && program != 0)
            parts.Add(new(program, pictures, rt.Texture.Id, rt.Depth.Id, 0, 0, [], []));
        wantedWorkers = parts.Count;
        foreach (var part in parts)
        {
            if (WorkerShaderWarmup.TryStart(part, WorkerShare, out var why) is { } started)
            {
                if (hurried) started.Hurry();
                workers.Add(started);
                continue;
            }
            textures.Trace.Note($"no shader warm-up worker: {why}");
            log?.LogInformation("No shader warm-up on a worker context ({Reason}): the drawing thread compiles its shaders itself.", why);
            return;
        }
    }

    /// <summary>
    /// Cores each warm-up worker uses on average while nobody touches the app (when it draws
    /// what the sign-in screen meets first; the rest waits for <see cref="Hurry"/>).
    /// </summary>
    public const double WorkerShare = 0.05;

    private bool hurried;

    /// <summary>
    /// Someone is using the app (the first input of any kind, a link, a screen other than the
    /// first): the shader warm-up workers stop keeping to their share of a core and finish as fast
    /// as they can, so the variants the next screens need are compiled before they are drawn.
    /// Once hurried they stay so.
    /// </summary>
    public void Hurry()
    {
        if (hurried) return;
        hurried = true;
        textures.Trace.Note("shader warm-up hurried");
        foreach (var w in workers) w.Hurry();
    }

    private void NoteWorkers()
    {
        workersNoted = true;
        foreach (var w in workers)
        {
            string outcome = !w.Finished ? "still running" : w.Failure ?? "done";
            double ms = (w.Finished ? w.Took : w.Age).TotalMilliseconds, cpuMs = w.Cpu.TotalMilliseconds;
            string pace = w.Hurried ? "hurried" : "paced throughout";
            textures.Trace.Note(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"shader warm-up worker {outcome}: {w.Drawn} draws in {ms:F0} ms ({cpuMs:F0} ms on its thread, {pace})"));
            log?.LogInformation("Shader warm-up on a worker context: {Outcome}, {Draws} draws in {Ms:F0} ms ({CpuMs:F0} ms on its thread, {Pace}).", outcome, w.Drawn, ms, cpuMs, pace);
        }
        if (WorkersCovered) stamp?.Write();
        // The driver compiled on the workers' threads; what it used there lies free in the heap
        // (12-15 MiB with software GL) until a trim gives it back.
        if (workers.Count > 0) textures.NativeLetGo();
    }

    /// <summary>Whether the shaders that a panorama and the stereo view need are built and warmed (see <see cref="Idle"/>).</summary>
    public bool WarmedUp => panorama.WarmedUp && stereo.WarmedUp;

    /// <summary>Builds and warms every shader now (the renderer check and the benchmarks, which start drawing panoramas at once).</summary>
    public void WarmUp()
    {
        panorama.WarmUp();
        stereo.WarmUp();
        Raylib.ClearBackground(PanoramaRenderer.Background);
    }

    /// <summary>Work done before the window's frame begins: the upload budget and, in stereo, the eye textures.</summary>
    public void Prepare(Scene scene, StereoLens? lens, int width, int height)
    {
        if (composedScene != scene || composedFrame != scene.Time.FrameCount || !Equals(stereoThisFrame, lens) || frameView.Width != width || frameView.Height != height)
            Compose(scene, lens, width, height);
        PanoramaShown = false;
        PanoramaComplete = false;
        if (lens is null) return;
        var camera = view?.Camera.Transform.Rotation ?? Quaternion.Identity;
        var sphere = view?.Sphere?.Transform.Rotation ?? Quaternion.Identity;
        stereo.RenderEyes(view?.Picture, camera, sphere, lens, width, height);
        shownPicture = view?.Picture;
        PanoramaShown = view?.Picture?.NativeHandle is GpuTexture { Drawable: true };
        PanoramaComplete = view?.Picture?.NativeHandle is GpuTexture { Ready: true };
    }

    /// <summary>
    /// Draws into the window; call between BeginDrawing and EndDrawing, after <see cref="Prepare"/>.
    /// With <paramref name="windowHoldsLastFrame"/> (the back buffer still holds the last drawn
    /// frame) a frame of the UI alone redraws only the parts that changed.
    /// </summary>
    public void Draw(Scene scene, int width, int height, bool windowHoldsLastFrame = false)
    {
        BoxesRedrawn = 0;
        if (ShowsOnlyUi)
        {
            DrawUi(width, height, windowHoldsLastFrame && textures.Appearance == drawnAppearance);
        }
        else
        {
            Raylib.ClearBackground(PanoramaRenderer.Background);
            if (stereoThisFrame is { } lens)
            {
                stereo.Compose(lens, width, height);
            }
            else if (view is not null)
            {
                var sphere = view.Sphere?.Transform.Rotation ?? Quaternion.Identity;
                var pv = PanoramaView.From(view.Camera.Transform.Rotation, sphere, view.Camera.FieldOfView);
                shownPicture = view.Picture;
                PanoramaShown = panorama.Draw(view.Picture, pv, width, height);
                PanoramaComplete = PanoramaShown && view.Picture?.NativeHandle is GpuTexture { Ready: true };
            }

            ui.Draw(drawList);
            if (stereoThisFrame is not null) vrButtons.Draw(VrButtonLayout.For(width, height));
        }

        lastDrawn.Record(drawList, frameView);
        drawnAppearance = textures.Appearance;
        if (!firstFrame.IsRunning) firstFrame.Start();
    }

    private void DrawUi(int width, int height, bool inParts)
    {
        shownPicture = null;
        var commands = drawList.Commands;
        // A backdrop of one opaque colour over the whole window is drawn by the clear itself.
        int first = commands.Count > 0 && UiRenderer.Covers(commands[0], width, height) ? 1 : 0;
        var clear = first == 1 ? commands[0].Color.ToRaylib() : PanoramaRenderer.Background;
        if (inParts)
        {
            lastDrawn.Damage(drawList, frameView, ui.Bounds, damage);
            if (!damage.Whole)
            {
                bounds.Clear();
                foreach (var c in commands) bounds.Add(ui.Bounds(c));
                foreach (var box in damage.Boxes) ui.DrawWithin(drawList, bounds, box, clear, first);
                BoxesRedrawn = damage.Boxes.Count;
                return;
            }
        }
        Raylib.ClearBackground(clear);
        ui.Draw(drawList, first);
    }

    /// <summary>Makes the next frame draw whatever it shows (the window's contents were lost or are wanted again).</summary>
    public void Invalidate() => lastDrawn.Forget();

    /// <summary>Draws only a panorama at a given view (the renderer check).</summary>
    public bool DrawPanorama(Olvex.Runtime.Rendering.Texture2D picture, PanoramaView view, int width, int height)
    {
        Raylib.ClearBackground(PanoramaRenderer.Background);
        lastDrawn.Forget();
        shownPicture = picture;
        return PanoramaShown = panorama.Draw(picture, view, width, height);
    }

    public void Dispose()
    {
        // The workers' contexts share this one's objects: they go first.
        foreach (var w in workers) w.Dispose();
        uiSprites.Dispose();
        stereo.Dispose();
        panorama.Dispose();
        batch.Dispose();
        textures.Dispose();
    }
}
