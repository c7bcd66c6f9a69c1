using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Olvex.View.Desktop.Platform;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Draws the panorama's and the stereo view's shaders once, on a worker thread, with a GL context
/// of its own that shares the drawing thread's objects (GLX, a 16x16 pbuffer of the window's
/// config), so the driver compiles their variants there. A software driver (Mesa's llvmpipe)
/// spends 40-280 ms compiling each variant with LLVM; its shader cache then serves the drawing
/// thread's own first draw of the same shader in the same state in about a millisecond, instead
/// of holding a frame while it compiles. The draws use the drawing thread's programs and
/// textures themselves, with the state its frames draw them in (no blending; culling only for
/// the lens correction; a render texture's attachments, then the window's kind of buffer).
/// Where no such context can be made (no GLX, an indirect context, a config without pbuffers)
/// <see cref="TryStart"/> returns null and the drawing thread compiles as it would anyway.
/// </summary>
public sealed unsafe class WorkerShaderWarmup : IDisposable
{
    private const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxDrawableType = 0x8010, GlxPbufferBit = 0x4;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextFlags = 0x2094, GlxContextProfileMask = 0x9126;
    private const int GlxDebugBit = 0x1, GlxForwardCompatibleBit = 0x2;
    private const int GlMajorVersion = 0x821B, GlMinorVersion = 0x821C, GlContextFlags = 0x821E, GlContextProfileMask = 0x9126;
    private const int GlDebugFlag = 0x2, GlForwardCompatibleFlag = 0x1;
    private const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4;
    private const int Float = 0x1406, UnsignedByte = 0x1401, UnsignedInt = 0x1405, Triangles = 0x0004, Texture2D = 0x0DE1;
    private const int Framebuffer = 0x8D40, ColourAttachment = 0x8CE0, DepthAttachment = 0x8D00, Renderbuffer = 0x8D41, FramebufferComplete = 0x8CD5;
    private const int Blend = 0x0BE2, CullFace = 0x0B44, ScissorTest = 0x0C11, ColourBufferBit = 0x4000, DepthBufferBit = 0x100;
    private const int Side = 16;

    private readonly WorkerGlCalls gl;
    private readonly nint display, shareContext, config;
    private readonly int[] contextAttributes;
    private readonly DrawingState state;
    private readonly ShaderWarmupDraws draws;
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly CpuShare pace;
    private long hurriedAtTicks = -1;
    private volatile bool cancelled;
    private volatile string? failure;
    private volatile bool finished;
    private long tookTicks, cpuTicks;
    private int drawn;

    private WorkerShaderWarmup(WorkerGlCalls gl, nint display, nint shareContext, nint config, int[] contextAttributes, DrawingState state, ShaderWarmupDraws draws, double share)
    {
        pace = new CpuShare(share);
        this.state = state;
        this.gl = gl;
        this.display = display;
        this.shareContext = shareContext;
        this.config = config;
        this.contextAttributes = contextAttributes;
        this.draws = draws;
        thread = new Thread(Run) { IsBackground = true, Name = "shader warm-up" };
    }

    /// <summary>Whether the worker is done, or gave up (see <see cref="Failure"/>).</summary>
    public bool Finished => finished;

    /// <summary>Why the worker gave up; null while it runs and when it drew everything.</summary>
    public string? Failure => failure;

    /// <summary>How long the worker took, from its start to its last draw finished.</summary>
    public TimeSpan Took => TimeSpan.FromTicks(Interlocked.Read(ref tookTicks));

    /// <summary>The worker thread's CPU time, once it finished.</summary>
    public TimeSpan Cpu => TimeSpan.FromTicks(Interlocked.Read(ref cpuTicks));

    /// <summary>How long ago the worker was started.</summary>
    public TimeSpan Age => clock.Elapsed;

    /// <summary>Draws made so far.</summary>
    public int Drawn => Volatile.Read(ref drawn);

    /// <summary>Whether <see cref="Hurry"/> was called.</summary>
    public bool Hurried => pace.Hurried;

    /// <summary>
    /// Ends the worker's pacing: until now it rested after each draw to stay within its share of
    /// a core, and held back the draws that only a used app needs (nobody waits for them while
    /// nobody uses it); from now on it draws everything flat out.
    /// </summary>
    public void Hurry()
    {
        Interlocked.CompareExchange(ref hurriedAtTicks, clock.Elapsed.Ticks, -1);
        pace.Hurry();
    }

    /// <summary>
    /// Whether the worker, hurried, is still not done <paramref name="patience"/> after it was
    /// hurried: something holds it, and the drawing thread had better not wait for it. A worker
    /// that paces itself is never overdue (nobody is waiting for it).
    /// </summary>
    public bool Overdue(TimeSpan patience)
    {
        long hurriedAt = Interlocked.Read(ref hurriedAtTicks);
        return !finished && hurriedAt >= 0 && clock.Elapsed - TimeSpan.FromTicks(hurriedAt) > patience;
    }

    /// <summary>
    /// Starts the worker on the drawing thread's current context; null where a second context
    /// sharing its objects cannot be made. The drawing thread must have finished creating the
    /// objects in <paramref name="draws"/> (this waits for its GL queue to drain).
    /// </summary>
    /// <param name="share">Cores the worker uses on average until it is hurried (see <see cref="CpuShare"/>).</param>
    public static WorkerShaderWarmup? TryStart(ShaderWarmupDraws draws, double share, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "no GLX on this system"; return null; }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var lib)) { why = "libGL.so.1 cannot be loaded"; return null; }
        WorkerGlCalls gl;
        try
        {
            gl = new WorkerGlCalls(lib);
        }
        catch (EntryPointNotFoundException e)
        {
            why = e.Message;
            return null;
        }
        nint display = gl.GetCurrentDisplay(), context = gl.GetCurrentContext();
        if (display == 0 || context == 0) { why = "no GLX context is current"; return null; }
        if (gl.IsDirect(display, context) == 0) { why = "the context renders indirectly"; return null; }
        int id = 0, screen = 0;
        if (gl.QueryContext(display, context, GlxFbConfigId, &id) != 0 || gl.QueryContext(display, context, GlxScreen, &screen) != 0)
        {
            why = "the context's config cannot be read";
            return null;
        }
        int* wanted = stackalloc int[] { GlxFbConfigId, id, 0 };
        int count = 0;
        nint* configs = gl.ChooseFbConfig(display, screen, wanted, &count);
        if (configs == null || count < 1) { why = "the context's config cannot be found"; return null; }
        nint config = configs[0];
        gl.Free(configs);
        int drawables = 0;
        if (gl.GetFbConfigAttrib(display, config, GlxDrawableType, &drawables) != 0 || (drawables & GlxPbufferBit) == 0)
        {
            why = "the window's config has no pbuffers";
            return null;
        }
        int major = 0, minor = 0, flags = 0, profile = 0;
        gl.GetIntegerv(GlMajorVersion, &major);
        gl.GetIntegerv(GlMinorVersion, &minor);
        gl.GetIntegerv(GlContextFlags, &flags);
        if (major > 3 || (major == 3 && minor >= 2)) gl.GetIntegerv(GlContextProfileMask, &profile);
        int glxFlags = ((flags & GlDebugFlag) != 0 ? GlxDebugBit : 0) | ((flags & GlForwardCompatibleFlag) != 0 ? GlxForwardCompatibleBit : 0);
        int[] attributes = profile == 0
            ? [GlxContextMajor, major, GlxContextMinor, minor, GlxContextFlags, glxFlags, 0]
            : [GlxContextMajor, major, GlxContextMinor, minor, GlxContextFlags, glxFlags, GlxContextProfileMask, profile, 0];
        var state = DrawingState.Read(gl);
        // The other context sees the objects once the drawing thread's commands are done.
        gl.Finish();
        var warmup = new WorkerShaderWarmup(gl, display, context, config, attributes, state, draws, share);
        warmup.thread.Start();
        return warmup;
    }


    private void Run()
    {
        try
        {
            // Nice 10: on a busy machine the drawing thread and the driver's rasteriser threads get the cores first.
            BackgroundPriority.LowerCurrentThread();
            failure = Draw();
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        finally
        {
            Interlocked.Exchange(ref tookTicks, clock.Elapsed.Ticks);
            Interlocked.Exchange(ref cpuTicks, CpuShare.CurrentThreadCpu().Ticks);
            finished = true;
        }
    }

    private string? Draw()
    {
        int* pbufferSize = stackalloc int[] { GlxPbufferWidth, Side, GlxPbufferHeight, Side, 0 };
        nuint pbuffer = gl.CreatePbuffer(display, config, pbufferSize);
        if (pbuffer == 0) return "no pbuffer";
        nint context = 0;
        try
        {
            fixed (int* attributes = contextAttributes) context = gl.CreateContextAttribs(display, config, shareContext, 1, attributes);
            if (context == 0) return "no second context";
            if (gl.MakeContextCurrent(display, pbuffer, pbuffer, context) == 0) return "the second context cannot be made current";
            try
            {
                return DrawAll();
            }
            finally
            {
                gl.MakeContextCurrent(display, 0, 0, 0);
            }
        }
        finally
        {
            if (context != 0) gl.DestroyContext(display, context);
            gl.DestroyPbuffer(display, pbuffer);
        }
    }

    private string? DrawAll()
    {
        // Two triangles as rlgl's batch holds them: positions, texture coordinates and colours in
        // buffers of their own at the programs' attribute locations, and 32-bit indices for quads.
        uint vertexArray;
        gl.GenVertexArrays(1, &vertexArray);
        gl.BindVertexArray(vertexArray);
        uint* buffers = stackalloc uint[4];
        gl.GenBuffers(4, buffers);
        float* positions = stackalloc float[] { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, 1, 1, 0, -1, 1, 0 };
        float* coordinates = stackalloc float[] { 0, 0, 1, 0, 1, 1, 0, 0, 1, 1, 0, 1 };
        byte* colours = stackalloc byte[24];
        new Span<byte>(colours, 24).Fill(255);
        uint* indices = stackalloc uint[] { 0, 1, 2, 3, 4, 5 };
        Fill(buffers[0], positions, 18 * sizeof(float));
        Fill(buffers[1], coordinates, 12 * sizeof(float));
        Fill(buffers[2], colours, 24);
        gl.BindBuffer(ElementArrayBuffer, buffers[3]);
        gl.BufferData(ElementArrayBuffer, 6 * sizeof(uint), indices, StaticDraw);
        try
        {
            // The drawing thread's settings (rlgl's, such as seamless cube maps) are part of what the driver compiles for.
            state.Apply(gl);
            if (draws.UiPrograms.Count > 0 && DrawUi(buffers) is { } uiFailure) return uiFailure;
            // A panorama or a stereo view comes only after someone used the app (signing in, a
            // link and a remembered session's lists all hurry the worker): until then these wait.
            if (draws.PanoramaProgram != 0 && AwaitUse() && DrawPanorama(buffers) is { } panoramaFailure) return panoramaFailure;
            if (draws.DistortionProgram != 0 && AwaitUse())
            {
                gl.BindFramebuffer(Framebuffer, 0);
                gl.Disable(Blend);
                gl.Enable(CullFace);
                if (!Attach(draws.DistortionProgram, buffers)) return "the lens shader has no vertex position";
                gl.BindTexture(Texture2D, draws.EyeTexture);
                gl.DrawElements(Triangles, 6, UnsignedInt, null);
                gl.Finish();
                Drew();
            }
            return cancelled ? "stopped" : null;
        }
        finally
        {
            gl.BindTexture(Texture2D, 0);
            gl.UseProgram(0);
            gl.BindVertexArray(0);
            gl.DeleteVertexArrays(1, &vertexArray);
            gl.DeleteBuffers(4, buffers);
            gl.Finish();
        }
    }

    /// <summary>The panorama shader with each picture's textures, unblended and unculled, into the render texture's attachments and into the window.</summary>
    private string? DrawPanorama(uint* buffers)
    {
        uint framebuffer;
        gl.GenFramebuffers(1, &framebuffer);
        try
        {
            gl.BindFramebuffer(Framebuffer, framebuffer);
            gl.FramebufferTexture2D(Framebuffer, ColourAttachment, Texture2D, draws.TargetColour, 0);
            gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, draws.TargetDepth);
            bool targetComplete = gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
            gl.Disable(Blend);
            gl.Disable(ScissorTest);
            gl.Disable(CullFace);
            if (!Attach(draws.PanoramaProgram, buffers)) return "the panorama shader has no vertex position";
            // The window first: a plain view draws its first panorama there.
            foreach (uint target in targetComplete ? new[] { 0u, framebuffer } : [0u])
            {
                gl.BindFramebuffer(Framebuffer, target);
                gl.Viewport(0, 0, Side, Side);
                foreach (uint texture in draws.PictureTextures)
                {
                    if (cancelled) return "stopped";
                    gl.BindTexture(Texture2D, texture);
                    gl.DrawArrays(Triangles, 0, 6);
                    // Each draw's variant is compiled when it is flushed; this keeps them one at a time.
                    gl.Finish();
                    Drew();
                }
            }
            return targetComplete ? null : "the render texture cannot be drawn into here";
        }
        finally
        {
            gl.BindFramebuffer(Framebuffer, 0);
            gl.DeleteFramebuffers(1, &framebuffer);
        }
    }

    /// <summary>
    /// The UI's draws into the window: a clear of part of it (a frame redrawn in parts clears
    /// each box it redraws; the driver clears a part by drawing), then each of its shaders with
    /// each kind of texture, blended as the UI is.
    /// </summary>
    private string? DrawUi(uint* buffers)
    {
        gl.BindFramebuffer(Framebuffer, 0);
        gl.Viewport(0, 0, Side, Side);
        gl.Enable(ScissorTest);
        gl.Scissor(0, 0, Side / 2, Side / 2);
        gl.Clear(ColourBufferBit | DepthBufferBit);
        gl.Finish();
        Drew();
        gl.Disable(ScissorTest);
        gl.Enable(Blend);
        gl.Enable(CullFace);
        // Every shader meets the first textures (the ones the sign-in screen meets as soon as
        // someone types) before any meets the rest; the rest wait until someone uses the app.
        int count = draws.UiTextures.Count, first = Math.Clamp(draws.UiTexturesFirst, 0, count);
        foreach (var (from, to) in new[] { (0, first), (first, count) })
        {
            if (from > 0 && !AwaitUse()) return "stopped";
            foreach (uint program in draws.UiPrograms)
            {
                if (from == to || !Attach(program, buffers)) continue;
                for (int i = from; i < to; i++)
                {
                    if (cancelled) return "stopped";
                    gl.BindTexture(Texture2D, draws.UiTextures[i]);
                    gl.DrawElements(Triangles, 6, UnsignedInt, null);
                    gl.Finish();
                    Drew();
                }
            }
        }
        return null;
    }

    /// <summary>Waits until the worker is hurried (someone uses the app) or stopped; false when stopped.</summary>
    private bool AwaitUse()
    {
        if (!cancelled) pace.AwaitHurry();
        return !cancelled;
    }

    /// <summary>After each draw: counts it, and rests while the worker keeps to its share of a core.</summary>
    private void Drew()
    {
        Interlocked.Increment(ref drawn);
        if (!cancelled) pace.Keep();
    }

    private void Fill(uint buffer, void* data, int bytes)
    {
        gl.BindBuffer(ArrayBuffer, buffer);
        gl.BufferData(ArrayBuffer, bytes, data, StaticDraw);
    }

    /// <summary>Uses the program, with the batch's buffers at its attribute locations; false when it has no vertex position.</summary>
    private bool Attach(uint program, uint* buffers)
    {
        gl.UseProgram(program);
        int position = Location(program, "vertexPosition");
        if (position < 0) return false;
        Point(position, buffers[0], 3, Float, normalised: false);
        if (Location(program, "vertexTexCoord") is >= 0 and var coordinate) Point(coordinate, buffers[1], 2, Float, normalised: false);
        if (Location(program, "vertexColor") is >= 0 and var colour) Point(colour, buffers[2], 4, UnsignedByte, normalised: true);
        return true;
    }

    private void Point(int location, uint buffer, int size, int type, bool normalised)
    {
        gl.BindBuffer(ArrayBuffer, buffer);
        gl.VertexAttribPointer((uint)location, size, type, (byte)(normalised ? 1 : 0), 0, null);
        gl.EnableVertexAttribArray((uint)location);
    }

    private int Location(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes) return gl.GetAttribLocation(program, text);
    }

    /// <summary>Stops the worker between draws and waits for it, so its context is gone before the window's.</summary>
    public void Dispose()
    {
        cancelled = true;
        // A resting worker wakes to find itself cancelled.
        pace.Hurry();
        if (thread.IsAlive && !thread.Join(TimeSpan.FromSeconds(10)))
        {
            Console.Error.WriteLine("olvex-view: the shader warm-up did not stop within 10 s.");
            return;
        }
        pace.Dispose();
    }
}
