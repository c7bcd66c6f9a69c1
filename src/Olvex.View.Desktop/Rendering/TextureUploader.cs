using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Puts app textures on the GPU when they are first drawn, in row bands within a per-frame byte
/// and time budget so a grid of thumbnails or a large panorama does not stall a frame, and frees
/// the GPU copy of every texture that was disposed or forgotten. A picture that brings its own
/// mip chain (see <see cref="DecodeBuffer"/>) goes up smallest level first and can be drawn as
/// soon as its smaller levels are in; others get their mipmaps built by the GPU.
/// </summary>
public sealed unsafe class TextureUploader : IDisposable
{
    /// <summary>Textures at least this big on both sides get mipmaps and anisotropic filtering.</summary>
    public const int MipmapMinSide = MipChainLayout.MinSide;

    /// <summary>Upload time a frame may spend, whatever the byte budget still allows.</summary>
    public static readonly TimeSpan DefaultTimePerFrame = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// Chain pictures wider than this go up as strips at most <see cref="StripColumns"/> wide
    /// behind a preview this wide, so no frame allocates more than one strip's storage.
    /// </summary>
    public const int PreviewColumns = 2048;
    public const int StripColumns = PreviewColumns + 4 * TilePlan.BorderPad;

    /// <summary>Strips whose edges line up with fewer of the picture's levels get GPU-built mipmaps.</summary>
    private const int MinStripLevels = 4;

    /// <summary>Largest single row band, so the time budget is checked often enough.</summary>
    private const long BandBytes = 4L * 1024 * 1024;

    private readonly List<(WeakReference<AppTexture> Owner, GpuTexture Gpu)> live = new();
    private readonly ILogger? log;
    private readonly GlTextureCalls? gl;
    private readonly long ticksPerFrame;
    private byte[] stripBuffer = [];
    private long budgetLeft;
    private long ticksSpent;

    public TextureUploader(int maxTextureSize, long bytesPerFrame, ILogger? log = null, TimeSpan? timePerFrame = null)
    {
        MaxTextureSize = maxTextureSize;
        BytesPerFrame = bytesPerFrame;
        this.log = log;
        gl = GlTextureCalls.TryLoad();
        ticksPerFrame = (long)((timePerFrame ?? DefaultTimePerFrame).TotalSeconds * Stopwatch.Frequency);
    }

    public int MaxTextureSize { get; }
    public long BytesPerFrame { get; }
    public int LiveCount => live.Count;

    /// <summary>GPU memory held by the live textures.</summary>
    public long ResidentBytes => live.Sum(e => e.Gpu.Bytes + (e.Gpu.Preview?.Bytes ?? 0));

    /// <summary>Bytes uploaded since the start; the benchmark reads it.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>Whether a texture asked for in the last frame still has pixels to go up.</summary>
    public bool WorkLeft { get; private set; }

    /// <summary>Starts a frame: refills the budget and frees textures nobody uses any more.</summary>
    public void BeginFrame()
    {
        budgetLeft = BytesPerFrame;
        ticksSpent = 0;
        WorkLeft = false;
        ReleaseUnused();
    }

    /// <summary>Frees the GPU copy of every texture that was disposed, replaced or forgotten.</summary>
    public void ReleaseUnused()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = live[i];
            bool gone = !owner.TryGetTarget(out var texture) || texture.IsDisposed || !ReferenceEquals(texture.NativeHandle, gpu);
            if (!gone) continue;
            Release(gpu);
            if (texture is not null && ReferenceEquals(texture.NativeHandle, gpu)) texture.NativeHandle = null;
            live.RemoveAt(i);
        }
    }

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
            Forget(texture, gpu);
            gpu = null;
        }
        if (gpu is null)
        {
            if (texture.Pixels is null) return null;
            gpu = Create(texture);
            texture.NativeHandle = gpu;
            live.Add((new WeakReference<AppTexture>(texture), gpu));
        }
        if (gpu.Ready || gpu.Unusable) return gpu.Ready ? gpu : null;
        if (gpu.StripLevels > 0) ContinueStrips(texture, gpu);
        else if (gpu.Chain is not null) ContinueChain(texture, gpu);
        else Continue(texture, gpu);
        if (!gpu.Ready) WorkLeft = true;
        if (gpu.Drawable) return gpu;
        return gpu.Preview is { Drawable: true } preview ? preview : null;
    }

    /// <summary>Uploads the whole texture now, outside any frame budget (start-up work).</summary>
    public GpuTexture? UploadWhole(AppTexture texture)
    {
        long budget = budgetLeft, spent = ticksSpent;
        GpuTexture? gpu = null;
        for (int pass = 0; pass < 1024; pass++)
        {
            budgetLeft = long.MaxValue;
            ticksSpent = long.MinValue / 2;
            Prepare(texture);
            gpu = texture.NativeHandle as GpuTexture;
            if (gpu is null || gpu.Unusable || gpu.Ready) break;
        }
        budgetLeft = budget;
        ticksSpent = spent;
        return gpu?.Ready == true ? gpu : null;
    }

    private bool OutOfBudget(bool first) => !first && (budgetLeft <= 0 || ticksSpent >= ticksPerFrame);

    private GpuTexture Create(AppTexture texture)
    {
        var plan = TilePlan.Plan(texture.Width, texture.Height, MaxTextureSize);
        if (plan is null)
        {
            log?.LogWarning("A {Width}x{Height} picture is too large for this GPU (largest texture {Max}).",
                texture.Width, texture.Height, MaxTextureSize);
            return new GpuTexture(texture.Width, texture.Height, [], false, texture.Version) { Unusable = true };
        }
        bool mipmaps = Math.Min(texture.Width, texture.Height) >= MipmapMinSide;
        var chain = gl is null ? null : MipChainLayout.Of(texture.Width, texture.Height, texture.MipLevels, texture.Pixels!.LongLength);
        int previewColumns = Math.Min(PreviewColumns, MaxTextureSize);
        if (chain is not null && texture.Width > previewColumns)
        {
            var strips = TilePlan.Plan(texture.Width, texture.Height, MaxTextureSize, StripColumns) ?? plan;
            if (CreateStrips(texture, chain, strips, previewColumns, gl!) is { } stripped) return stripped;
        }
        if (plan.Count == 1 && chain is not null)
            return CreateChain(texture, chain, gl!);
        var tiles = new List<TextureTile>(plan.Count);
        foreach (var (start, end, padLeft, padRight) in plan)
        {
            int w = padLeft + end - start + padRight;
            uint id = Rlgl.LoadTexture(null, w, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var rl = new RlTexture { Id = id, Width = w, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tiles.Add(new TextureTile(rl, start, end, padLeft, padRight));
        }
        return new GpuTexture(texture.Width, texture.Height, tiles, mipmaps, texture.Version);
    }

    private static GpuTexture CreateChain(AppTexture texture, MipChainLayout chain, GlTextureCalls gl, long chainOffset = 0)
    {
        uint id = gl.CreateImmutable(chain.Width, chain.Height, chain.LevelCount);
        SetMipmapFilters(id);
        var rl = new RlTexture { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new GpuTexture(chain.Width, chain.Height, [new TextureTile(rl, 0, chain.Width, 0, 0)], true, texture.Version, chain)
        {
            ChainOffset = chainOffset,
            Bytes = chain.TotalBytes,
        };
    }

    private static void SetMipmapFilters(uint id)
    {
        Rlgl.TextureParameters(id, GlConstants.TextureWrapS, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureWrapT, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureMagFilter, GlConstants.Linear);
        Rlgl.TextureParameters(id, GlConstants.TextureMinFilter, GlConstants.LinearMipmapLinear);
        Rlgl.TextureParameters(id, GlConstants.Anisotropic, 16);
    }

    /// <summary>
    /// Strips cut from the picture's chain, each level of a strip a block of the picture's level,
    /// so only the levels on which every strip edge falls on a whole texel; their storage is
    /// allocated later, one strip a frame. A preview of the chain's smaller levels shows meanwhile.
    /// Null when the strips share too few levels (the GPU then builds them).
    /// </summary>
    private static GpuTexture? CreateStrips(AppTexture texture, MipChainLayout chain, IReadOnlyList<(int Start, int End, int PadLeft, int PadRight)> plan,
        int previewColumns, GlTextureCalls gl)
    {
        int levels = chain.LevelCount;
        foreach (var (start, end, padLeft, padRight) in plan)
            levels = Math.Min(levels, Math.Min(AlignedLevels(start - padLeft + texture.Width), AlignedLevels(padLeft + end - start + padRight)));
        levels = Math.Min(levels, AlignedLevels(texture.Width));
        if (levels < MinStripLevels) return null;
        int previewLevel = 0;
        while (chain.LevelWidth(previewLevel) > previewColumns || chain.LevelHeight(previewLevel) > previewColumns) previewLevel++;
        var previewChain = MipChainLayout.For(chain.LevelWidth(previewLevel), chain.LevelHeight(previewLevel));
        if (previewChain is null || previewChain.LevelCount != chain.LevelCount - previewLevel) return null;

        var tiles = new List<TextureTile>(plan.Count);
        long bytes = 0;
        foreach (var (start, end, padLeft, padRight) in plan)
        {
            int w = padLeft + end - start + padRight;
            var rl = new RlTexture { Id = 0, Width = w, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tiles.Add(new TextureTile(rl, start, end, padLeft, padRight));
            for (int k = 0; k < levels; k++) bytes += (long)(w >> k) * chain.LevelHeight(k) * 4;
        }
        return new GpuTexture(texture.Width, texture.Height, tiles, true, texture.Version, chain)
        {
            StripLevels = levels,
            UploadLevel = 0,
            Bytes = bytes,
            Preview = CreateChain(texture, previewChain, gl, chain.LevelOffset(previewLevel)),
        };
    }

    /// <summary>How many levels halve <paramref name="columns"/> exactly (level 0 included).</summary>
    private static int AlignedLevels(int columns) => columns == 0 ? 32 : System.Numerics.BitOperations.TrailingZeroCount(columns) + 1;

    /// <summary>Fills the chain from its smallest level up, widening the sampled range after each level.</summary>
    private void ContinueChain(AppTexture texture, GpuTexture gpu)
    {
        if (texture.Pixels is not { } pixels || gl is null || !FillChain(pixels, gpu, gl, true)) return;
        gpu.Ready = true;
        if (!texture.KeepPixelsAfterUpload) texture.DropPixels();
    }

    /// <summary>Uploads chain levels within the budget; true once every level is in.</summary>
    private bool FillChain(byte[] pixels, GpuTexture gpu, GlTextureCalls gl, bool first)
    {
        var chain = gpu.Chain!;
        uint id = gpu.Tiles[0].Texture.Id;
        while (gpu.UploadLevel >= 0 && !OutOfBudget(first))
        {
            first = false;
            int level = gpu.UploadLevel, width = chain.LevelWidth(level), height = chain.LevelHeight(level);
            long rowBytes = (long)width * 4;
            int rows = (int)Math.Clamp(Math.Min(budgetLeft, BandBytes) / rowBytes, 1, height - gpu.UploadRow);
            long start = Stopwatch.GetTimestamp();
            fixed (byte* p = &pixels[gpu.ChainOffset + chain.LevelOffset(level) + gpu.UploadRow * rowBytes])
                gl.UploadRows(id, level, gpu.UploadRow, width, rows, p);
            ticksSpent += Stopwatch.GetTimestamp() - start;
            budgetLeft -= rows * rowBytes;
            UploadedBytes += rows * rowBytes;
            gpu.UploadRow += rows;
            if (gpu.UploadRow < height) continue;
            gl.SetBaseLevel(id, level);
            gpu.ShownLevel = level;
            gpu.UploadLevel--;
            gpu.UploadRow = 0;
        }
        return gpu.UploadLevel < 0;
    }

    /// <summary>
    /// Fills the preview first, then the strips level by level; a strip's storage is allocated only
    /// at the start of a frame, so no frame pays for more than one. The strips replace the preview
    /// once all are full.
    /// </summary>
    private void ContinueStrips(AppTexture texture, GpuTexture gpu)
    {
        if (texture.Pixels is not { } pixels || gl is null) return;
        var preview = gpu.Preview;
        if (preview is not null && !preview.Ready)
        {
            preview.Ready = FillChain(pixels, preview, gl, true);
            if (!preview.Ready) return;
        }
        var chain = gpu.Chain!;
        while (gpu.UploadTile < gpu.Tiles.Count)
        {
            var tile = gpu.Tiles[gpu.UploadTile];
            if (tile.Texture.Id == 0)
            {
                // Allocating takes the frame: the driver clears the whole strip.
                if (ticksSpent > 0) return;
                long allocating = Stopwatch.GetTimestamp();
                tile.Texture.Id = gl.CreateImmutable(tile.StripWidth, texture.Height, gpu.StripLevels, 0);
                SetMipmapFilters(tile.Texture.Id);
                // Wrapping round like a one-texture panorama, so drivers filter both alike (llvmpipe
                // filters clamped textures anisotropically, softer and several times slower); the
                // borders keep the samples off the strip's edges.
                Rlgl.TextureParameters(tile.Texture.Id, GlConstants.TextureWrapS, GlConstants.Repeat);
                ticksSpent += Math.Max(1, Stopwatch.GetTimestamp() - allocating);
                continue;
            }
            if (OutOfBudget(ticksSpent == 0)) return;
            int level = gpu.UploadLevel, height = chain.LevelHeight(level);
            int levelWidth = chain.LevelWidth(level), stripWidth = tile.StripWidth >> level;
            long rowBytes = (long)stripWidth * 4;
            int rows = (int)Math.Clamp(Math.Min(budgetLeft, BandBytes) / rowBytes, 1, height - gpu.UploadRow);
            long start = Stopwatch.GetTimestamp();
            UploadStripRows(pixels, chain, tile, level, gpu.UploadRow, rows, levelWidth, stripWidth, gl);
            ticksSpent += Stopwatch.GetTimestamp() - start;
            budgetLeft -= rows * rowBytes;
            UploadedBytes += rows * rowBytes;
            gpu.UploadRow += rows;
            if (gpu.UploadRow < height) continue;
            gpu.UploadRow = 0;
            if (++gpu.UploadLevel < gpu.StripLevels) continue;
            gpu.UploadLevel = 0;
            gpu.UploadTile++;
        }
        gpu.Ready = true;
        if (preview is not null) Release(preview);
        gpu.Preview = null;
        if (!texture.KeepPixelsAfterUpload) texture.DropPixels();
    }

    /// <summary>Rows of one strip level straight from the picture's level, in up to two blocks where the strip wraps round.</summary>
    private static void UploadStripRows(byte[] pixels, MipChainLayout chain, TextureTile tile, int level, int row, int rows, int levelWidth, int stripWidth, GlTextureCalls gl)
    {
        int column = ((tile.CoreStart - tile.PadLeft) >> level) % levelWidth;
        if (column < 0) column += levelWidth;
        int written = 0;
        while (written < stripWidth)
        {
            int c = (column + written) % levelWidth;
            int run = Math.Min(stripWidth - written, levelWidth - c);
            fixed (byte* p = &pixels[chain.LevelOffset(level) + ((long)row * levelWidth + c) * 4])
                gl.UploadBlock(tile.Texture.Id, level, written, row, run, rows, levelWidth, p);
            written += run;
        }
    }

    private void Continue(AppTexture texture, GpuTexture gpu)
    {
        var pixels = texture.Pixels;
        if (pixels is null) return;
        bool first = true;
        while (gpu.UploadTile < gpu.Tiles.Count && !OutOfBudget(first))
        {
            first = false;
            var tile = gpu.Tiles[gpu.UploadTile];
            long rowBytes = (long)tile.StripWidth * 4;
            int rows = (int)Math.Clamp(Math.Min(budgetLeft, BandBytes) / rowBytes, 1, texture.Height - gpu.UploadRow);
            long start = Stopwatch.GetTimestamp();
            UploadRows(pixels, texture.Width, tile, gpu.UploadRow, rows);
            ticksSpent += Stopwatch.GetTimestamp() - start;
            budgetLeft -= rows * rowBytes;
            UploadedBytes += rows * rowBytes;
            gpu.UploadRow += rows;
            if (gpu.UploadRow < texture.Height) continue;
            long finish = Stopwatch.GetTimestamp();
            FinishTile(tile, gpu);
            ticksSpent += Stopwatch.GetTimestamp() - finish;
            gpu.UploadTile++;
            gpu.UploadRow = 0;
        }
        if (gpu.UploadTile < gpu.Tiles.Count) return;
        gpu.Ready = true;
        if (!texture.KeepPixelsAfterUpload) texture.DropPixels();
    }

    private void UploadRows(byte[] pixels, int width, TextureTile tile, int row, int rows)
    {
        if (tile.StripWidth == width && tile.PadLeft == 0)
        {
            fixed (byte* p = &pixels[(long)row * width * 4])
                Rlgl.UpdateTexture(tile.Texture.Id, 0, row, width, rows, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        int strip = tile.StripWidth;
        long needed = (long)strip * rows * 4;
        if (stripBuffer.Length < needed) stripBuffer = new byte[needed];
        for (int r = 0; r < rows; r++)
        {
            long source = (long)(row + r) * width * 4;
            int column = tile.CoreStart - tile.PadLeft;
            int written = 0;
            while (written < strip)
            {
                int c = ((column + written) % width + width) % width;
                int run = Math.Min(strip - written, width - c);
                Buffer.BlockCopy(pixels, (int)(source + c * 4L), stripBuffer, (r * strip + written) * 4, run * 4);
                written += run;
            }
        }
        fixed (byte* p = stripBuffer)
            Rlgl.UpdateTexture(tile.Texture.Id, 0, row, strip, rows, PixelFormat.UncompressedR8G8B8A8, p);
    }

    private void FinishTile(TextureTile tile, GpuTexture gpu)
    {
        uint id = tile.Texture.Id;
        Rlgl.TextureParameters(id, GlConstants.TextureWrapS, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureWrapT, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureMagFilter, GlConstants.Linear);
        if (gpu.Mipmapped)
        {
            int levels;
            Rlgl.GenTextureMipmaps(id, tile.Texture.Width, tile.Texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
            tile.Texture.Mipmaps = levels;
            Rlgl.TextureParameters(id, GlConstants.TextureMinFilter, GlConstants.LinearMipmapLinear);
            Rlgl.TextureParameters(id, GlConstants.Anisotropic, 16);
            // Building mipmaps reads the whole picture again; charge it to this frame.
            budgetLeft -= (long)tile.Texture.Width * tile.Texture.Height * 2;
        }
        else
        {
            Rlgl.TextureParameters(id, GlConstants.TextureMinFilter, GlConstants.Linear);
        }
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
        if (texture.NativeHandle is GpuTexture gpu) Forget(texture, gpu);
    }

    private void Forget(AppTexture texture, GpuTexture gpu)
    {
        Release(gpu);
        live.RemoveAll(e => ReferenceEquals(e.Gpu, gpu));
        texture.NativeHandle = null;
    }

    private static void Release(GpuTexture gpu)
    {
        foreach (var tile in gpu.Tiles)
            if (tile.Texture.Id != 0) Rlgl.UnloadTexture(tile.Texture.Id);
        if (gpu.Preview is { } preview) Release(preview);
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in live)
        {
            Release(gpu);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.NativeHandle, gpu)) t.NativeHandle = null;
        }
        live.Clear();
    }
}
