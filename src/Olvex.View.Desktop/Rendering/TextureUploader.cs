using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Puts app textures on the GPU when they are first drawn, within a per-frame byte and time budget
/// so a grid of thumbnails or a large panorama does not stall a frame, and frees the GPU copy of
/// every texture that was disposed or forgotten (<see cref="TextureResidency"/>). Each picture goes
/// up one of three ways: with its own mip chain in one texture (<see cref="ChainUpload"/>), as
/// strips of that chain behind a preview (<see cref="StripUpload"/>), or in row bands with mipmaps
/// built by the GPU (<see cref="BandUpload"/>); <see cref="UploadWhole"/> takes any of them to the
/// end at once.
/// </summary>
public sealed class TextureUploader : IDisposable
{
    /// <summary>Textures at least this big on both sides get mipmaps and anisotropic filtering.</summary>
    public const int MipmapMinSide = MipChainLayout.MinSide;

    /// <summary>Upload time a frame may spend, whatever the byte budget still allows.</summary>
    public static readonly TimeSpan DefaultTimePerFrame = TimeSpan.FromMilliseconds(8);

    /// <summary>Chain pictures wider than this go up as strips behind a preview this wide.</summary>
    public const int PreviewColumns = MipChainLayout.PreviewSide;

    /// <summary>
    /// Picture columns a strip holds (its borders aside). The driver fills a new texture's
    /// storage when it is allocated: a strip of 1024 columns of an 8192x4096 picture (25 MB with
    /// its levels) takes about 2 ms of a frame on memory already touched, and 20-35 ms on memory
    /// the process never used (a page fault for every few kilobytes).
    /// </summary>
    public const int StripCoreColumns = 1024;
    public const int StripColumns = StripCoreColumns + 2 * TilePlan.BorderPad + TilePlan.WidthStep;

    private readonly MemoryReturn memory;
    private readonly TextureResidency residency;
    private readonly UploadBudget budget;
    private readonly BandUpload bands;
    private readonly ChainUpload? chains;
    private readonly StripUpload? strips;
    private readonly HeapHeadroom? headroom;
    private readonly ILogger? log;

    public TextureUploader(int maxTextureSize, long bytesPerFrame, ILogger? log = null, TimeSpan? timePerFrame = null, FrameTrace? trace = null)
    {
        MaxTextureSize = maxTextureSize;
        BytesPerFrame = bytesPerFrame;
        this.log = log;
        Trace = trace ?? FrameTrace.None;
        bands = new BandUpload(Trace);
        memory = new MemoryReturn(log);
        residency = new TextureResidency(memory);
        budget = new UploadBudget(bytesPerFrame, timePerFrame ?? DefaultTimePerFrame);
        // Chains and strips need GL calls rlgl does not offer; without them every picture goes up in bands.
        if (GlTextureCalls.TryLoad() is { } gl)
        {
            chains = new ChainUpload(gl, Trace);
            var warmup = GlLimits.DrawsInSoftware() ? NativeHeapWarmup.TryCreate() : null;
            strips = new StripUpload(gl, chains, Trace, warmup);
            // The heap settings the warm-up made are what keeps the headroom at the heap's end.
            if (warmup is not null) headroom = HeapHeadroom.TryCreate();
        }
    }

    public int MaxTextureSize { get; }

    /// <summary>Where the frame loop and the uploads note their time (nothing unless asked for).</summary>
    public FrameTrace Trace { get; }
    public long BytesPerFrame { get; }
    public int LiveCount => residency.Count;

    /// <summary>GPU memory held by the live textures.</summary>
    public long ResidentBytes => residency.ResidentBytes;

    /// <summary>Bytes uploaded since the start; the benchmark reads it.</summary>
    public long UploadedBytes => budget.UploadedBytes;

    /// <summary>Whether a texture asked for in this frame still has pixels to go up.</summary>
    public bool WorkLeft { get; private set; }

    /// <summary>
    /// Bumped whenever an upload changes what a texture draws as (it becomes drawable, a finer
    /// level comes in, the strips replace the preview); uploads out of sight leave it alone.
    /// </summary>
    public long Appearance { get; private set; }

    /// <summary>Starts a frame: refills the budget and frees textures nobody uses any more.</summary>
    public void BeginFrame()
    {
        budget.Refill();
        bool uploading = WorkLeft;
        WorkLeft = false;
        strips?.Settle();
        ReleaseUnused(uploading);
    }

    /// <summary>
    /// Frees the GPU copy of every texture that was disposed, replaced or forgotten, and gives
    /// memory back once enough was let go.
    /// </summary>
    public void ReleaseUnused(bool uploading = false)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int before = residency.Count;
        residency.ReleaseUnused();
        if (residency.Count != before) Trace.Work("free textures", start);
        memory.ReturnIfDue(uploading: uploading);
    }

    /// <summary>
    /// A tick that draws nothing: memory returns that would hold a drawn frame run now, and the
    /// heap's touched headroom is renewed when used up (not while a trim holds the heap).
    /// </summary>
    public void Idle()
    {
        memory.ReturnIfDue(idle: true);
        if (headroom is null || !memory.Trimming.IsCompleted) return;
        int touches = headroom.Touches;
        headroom.Keep();
        if (headroom.Touches != touches) Trace.Note("heap headroom touched");
    }

    /// <summary>Native memory other than the textures' was let go; the next return trims the heap.</summary>
    public void NativeLetGo() => memory.NativeLetGo();

    /// <summary>The last trim of the native heap, complete when none runs (the benchmark waits for it between pictures).</summary>
    public Task NativeHeapTrimmed => memory.Trimming;

    /// <summary>Where the image decoder reports the buffers of pictures that failed to decode.</summary>
    public IAbandonedBuffers AbandonedBuffers => memory;

    /// <summary>Memory returns started so far.</summary>
    public int MemoryReturns => memory.Returns;

    /// <summary>
    /// The texture's GPU copy when it can be drawn; otherwise uploads some more of it within this
    /// frame's budget and returns null until it can. A chain keeps going up after it is drawable.
    /// </summary>
    public GpuTexture? Prepare(AppTexture texture)
    {
        if (texture.IsDisposed) return null;
        var gpu = texture.NativeHandle as GpuTexture;
        if (gpu is not null && gpu.Version != texture.Version && texture.Pixels is not null)
        {
            residency.Forget(texture, gpu);
            gpu = null;
        }
        if (gpu is null)
        {
            if (texture.Pixels is null) return null;
            long creating = System.Diagnostics.Stopwatch.GetTimestamp();
            var usage = Trace.Usage();
            gpu = Create(texture);
            // Allocating storage is work of this frame too.
            budget.Charge(0, creating);
            Trace.Work(gpu.StripLevels > 0 ? "create strips and preview" : gpu.Chain is not null ? "create chain" : "create bands", creating, gpu.Bytes, gpu.Tiles.Count, since: usage);
            residency.Track(texture, gpu);
        }
        if (gpu.Ready || gpu.Unusable) return gpu.Ready ? gpu : null;
        var before = Shown(gpu);
        // Pixels still being written go up only as far as a preview that is already in.
        if (texture.Pixels is { } pixels && gpu.Upload is { } upload && (texture.PixelsComplete || gpu.Preview is not null))
        {
            upload.Continue(texture, pixels, gpu, budget);
            if (gpu.Ready && !texture.KeepPixelsAfterUpload)
            {
                texture.DropPixels();
                memory.PixelsDropped(pixels.LongLength);
            }
        }
        if (!gpu.Ready) WorkLeft = true;
        var after = Shown(gpu);
        if (after != before) Appearance++;
        return after.Texture;
    }

    /// <summary>What a texture draws as: itself or its preview (or nothing yet), and the finest level sampled.</summary>
    private static (GpuTexture? Texture, int Level) Shown(GpuTexture gpu)
    {
        var drawn = gpu.Drawable ? gpu : gpu.Preview is { Drawable: true } preview ? preview : null;
        return (drawn, drawn is null || drawn.Ready ? -1 : drawn.ShownLevel);
    }

    /// <summary>
    /// Uploads the whole texture now, outside any frame budget (start-up work). A texture that
    /// had no GPU copy yet was in no frame drawn so far, so its upload changes none of them and
    /// leaves <see cref="Appearance"/> alone.
    /// </summary>
    public GpuTexture? UploadWhole(AppTexture texture)
    {
        long appearance = Appearance;
        bool unseen = texture.NativeHandle is not GpuTexture;
        GpuTexture? gpu = null;
        budget.Unlimited(() =>
        {
            for (int pass = 0; pass < 1024; pass++)
            {
                Prepare(texture);
                gpu = texture.NativeHandle as GpuTexture;
                if (gpu is null || gpu.Unusable || gpu.Ready) break;
            }
        });
        if (unseen) Appearance = appearance;
        return gpu?.Ready == true ? gpu : null;
    }

    private GpuTexture Create(AppTexture texture)
    {
        var plan = TilePlan.Plan(texture.Width, texture.Height, MaxTextureSize);
        if (plan is null)
        {
            log?.LogWarning("A {Width}x{Height} picture is too large for this GPU (largest texture {Max}).",
                texture.Width, texture.Height, MaxTextureSize);
            return new GpuTexture(texture.Width, texture.Height, [], false, texture.Version) { Unusable = true };
        }
        var chain = chains is null ? null : MipChainLayout.Of(texture.Width, texture.Height, texture.MipLevels, texture.Pixels!.LongLength);
        int previewColumns = Math.Min(PreviewColumns, MaxTextureSize);
        if (chain is not null && texture.Width > previewColumns)
        {
            var stripPlan = TilePlan.Plan(texture.Width, texture.Height, MaxTextureSize, StripColumns) ?? plan;
            if (strips!.TryCreate(texture, chain, stripPlan, previewColumns) is { } stripped) return stripped;
        }
        if (plan.Count == 1 && chain is not null) return chains!.Create(texture, chain);
        return bands.Create(texture, plan);
    }

    /// <summary>Switches a one-tile texture between wrapping round (panorama) and clamped (sprite).</summary>
    public static void SetHorizontalRepeat(GpuTexture gpu, bool repeat)
    {
        if (gpu.Tiles.Count != 1 || gpu.RepeatsHorizontally == repeat) return;
        Rlgl.TextureParameters(gpu.Tiles[0].Texture.Id, GlConstants.TextureWrapS, repeat ? GlConstants.Repeat : GlConstants.ClampToEdge);
        gpu.RepeatsHorizontally = repeat;
    }

    /// <summary>Frees the texture's GPU copy now.</summary>
    public void Release(AppTexture texture)
    {
        if (texture.NativeHandle is GpuTexture gpu) residency.Forget(texture, gpu);
    }

    public void Dispose()
    {
        residency.Dispose();
        strips?.Dispose();
        headroom?.Dispose();
        Trace.Dispose();
    }
}
