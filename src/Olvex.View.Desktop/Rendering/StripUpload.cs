using System.Diagnostics;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// A chain picture wider than the preview: strips cut from the picture's chain, each level of a
/// strip a block of the picture's level, behind a one-texture preview of the chain's smaller
/// levels that shows first. A strip's storage is allocated at the start of a frame, or later in
/// it while the frame's budget still affords what the last strip's took; where software GL keeps
/// the storage in the process's heap, workers have touched that memory first
/// (<see cref="NativeHeapWarmup"/>). While only the preview shows, frames take a wider budget.
/// The strips replace the preview once all are full, in the frame of the last upload when it has
/// time left for drawing, else in the next. A picture whose finer levels are still being decoded
/// shows its preview meanwhile; the strips wait for the rest.
/// </summary>
public sealed unsafe class StripUpload(GlTextureCalls gl, ChainUpload chains, FrameTrace trace, NativeHeapWarmup? warmup = null) : ITextureUpload, IDisposable
{
    /// <summary>Strips whose edges line up with fewer of the picture's levels get GPU-built mipmaps.</summary>
    private const int MinStripLevels = 4;

    /// <summary>
    /// How many frames' budget a frame may spend on the strips while the preview is on screen: 12
    /// of the 16.7 ms between ticks at 60 a second, so a tick that follows an idle one still
    /// ends within 33 ms of it.
    /// </summary>
    public const double PreviewBudgetFactor = 1.5;

    /// <summary>Stopwatch ticks the last strip's storage took per byte (0 before the first).</summary>
    private double allocationTicksPerByte;

    /// <summary>
    /// The strips and the preview, their storage allocated later; null when the strips share too
    /// few levels with the picture (the GPU then builds them).
    /// </summary>
    public GpuTexture? TryCreate(AppTexture texture, MipChainLayout chain, IReadOnlyList<(int Start, int End, int PadLeft, int PadRight)> plan, int previewColumns)
    {
        int levels = chain.LevelCount;
        foreach (var (start, end, padLeft, padRight) in plan)
            levels = Math.Min(levels, Math.Min(AlignedLevels(start - padLeft + texture.Width), AlignedLevels(padLeft + end - start + padRight)));
        levels = Math.Min(levels, AlignedLevels(texture.Width));
        if (levels < MinStripLevels) return null;
        int previewLevel = chain.PreviewLevel(previewColumns);
        // A picture still decoding shows its preview only when that level is in already.
        if (texture.Pending is { IsComplete: false } pending && previewLevel < pending.FilledFromLevel) return null;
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
        // The preview is drawn at once: its memory is touched now, on workers and this thread
        // together; the strips' is touched by workers meanwhile (see NativeHeapWarmup).
        long creating = Stopwatch.GetTimestamp();
        var previewUsage = trace.Usage();
        GpuTexture CreatePreview() => chains.Create(texture, previewChain, chain.LevelOffset(previewLevel));
        var preview = warmup is null ? CreatePreview() : warmup.InTouchedMemory(DriverBytes(previewChain.Width, previewChain.Height, previewChain.LevelCount), CreatePreview);
        trace.Work("touch and allocate preview", creating, preview.Bytes, since: previewUsage);
        long starting = Stopwatch.GetTimestamp();
        var usage = trace.Usage();
        warmup?.Start(tiles.Select(t => DriverBytes(t.StripWidth, texture.Height, levels)));
        trace.Work("strips' memory taken", starting, since: usage);
        return new GpuTexture(texture.Width, texture.Height, tiles, true, texture.Version, chain)
        {
            StripLevels = levels,
            UploadLevel = 0,
            Bytes = bytes,
            Preview = preview,
            Upload = this,
        };
    }

    public void Continue(AppTexture texture, byte[] pixels, GpuTexture gpu, UploadBudget budget)
    {
        var preview = gpu.Preview;
        if (preview is not null && !preview.Ready)
        {
            // The preview's levels go up in one frame, which is drawn (the first pixels): the one
            // that created the picture unless that took half of its budget, else the next. The
            // rest of that frame's usual budget goes to the strips' storage.
            if (!budget.HalfLeft)
            {
                trace.Note("preview waits for the next frame");
                return;
            }
            preview.Ready = chains.Fill(pixels, preview, budget);
            if (!preview.Ready)
            {
                budget.Close();
                return;
            }
            budget.KeepUsual();
        }
        else
        {
            // Only the preview is on screen: nothing is lost by a longer frame that brings full resolution sooner.
            budget.Widen(PreviewBudgetFactor);
        }
        // The strips' storage first: the driver clears all of a strip when it is allocated, which
        // costs about the same per byte each time. That much goes on while the finer levels decode.
        for (int t = 0; t < gpu.Tiles.Count; t++)
        {
            var tile = gpu.Tiles[t];
            if (tile.Texture.Id != 0) continue;
            if (warmup is { Touched: false })
            {
                if (budget.IsUnlimited)
                {
                    warmup.WaitUntilTouched();
                }
                else
                {
                    trace.Note("strip storage waits for the heap's memory to be touched");
                    return;
                }
            }
            long bytes = StripBytes(tile, texture.Height, gpu.StripLevels);
            // Until one strip has been timed, a strip goes only at the start of a frame.
            if (!budget.Untouched && (allocationTicksPerByte == 0 || !budget.Affords((long)(bytes * allocationTicksPerByte))))
            {
                trace.Note("strip storage waits for the next frame");
                return;
            }
            long allocating = Stopwatch.GetTimestamp();
            var usage = trace.Usage();
            uint Allocate() => gl.CreateImmutable(tile.StripWidth, texture.Height, gpu.StripLevels, 0);
            tile.Texture.Id = warmup is null ? Allocate() : warmup.InNextBlock(DriverBytes(tile.StripWidth, texture.Height, gpu.StripLevels), Allocate);
            ChainUpload.SetMipmapFilters(tile.Texture.Id);
            // Wrapping round like a one-texture panorama, so drivers filter both alike (llvmpipe
            // filters clamped textures anisotropically, softer and several times slower); the
            // borders keep the samples off the strip's edges.
            Rlgl.TextureParameters(tile.Texture.Id, GlConstants.TextureWrapS, GlConstants.Repeat);
            allocationTicksPerByte = Math.Max(1, Stopwatch.GetTimestamp() - allocating) / (double)bytes;
            budget.Charge(0, allocating);
            trace.Work("allocate strip", allocating, bytes, t, since: usage);
        }
        if (!texture.PixelsComplete)
        {
            trace.Note("strips wait for the decode");
            return;
        }
        var chain = gpu.Chain!;
        bool uploaded = false;
        while (gpu.UploadTile < gpu.Tiles.Count)
        {
            var tile = gpu.Tiles[gpu.UploadTile];
            if (budget.Exhausted(budget.Untouched))
            {
                trace.Note("budget spent");
                return;
            }
            int level = gpu.UploadLevel, height = chain.LevelHeight(level);
            int levelWidth = chain.LevelWidth(level), stripWidth = tile.StripWidth >> level;
            long rowBytes = (long)stripWidth * 4;
            int rows = budget.Rows(rowBytes, height - gpu.UploadRow, BandUpload.BandBytes);
            long start = Stopwatch.GetTimestamp();
            UploadStripRows(pixels, chain, tile, level, gpu.UploadRow, rows, levelWidth, stripWidth);
            budget.Spend(rows * rowBytes, start);
            trace.Work("upload strip", start, rows * rowBytes, gpu.UploadTile, level, rows);
            uploaded = true;
            gpu.UploadRow += rows;
            if (gpu.UploadRow < height) continue;
            gpu.UploadRow = 0;
            if (++gpu.UploadLevel < gpu.StripLevels) continue;
            gpu.UploadLevel = 0;
            gpu.UploadTile++;
        }
        // The frame that shows the strips instead of the preview is drawn: it uploads nothing more
        // than a usual frame would.
        if (uploaded && !budget.HasFrameLeft) return;
        long freeing = Stopwatch.GetTimestamp();
        gpu.Ready = true;
        if (preview is not null) TextureResidency.Free(preview);
        gpu.Preview = null;
        trace.Work("strips replace the preview", freeing);
    }

    /// <summary>Gives back memory warmed for strips that never came (see <see cref="NativeHeapWarmup"/>).</summary>
    public void Settle() => warmup?.GiveBackIfUnused();

    public void Dispose() => warmup?.Dispose();

    /// <summary>
    /// What software GL asks the heap for when it allocates a texture's storage (rows padded to four
    /// pixels and 64 bytes, levels to four rows).
    /// </summary>
    private static long DriverBytes(int width, int height, int levels)
    {
        long bytes = 0;
        for (int k = 0; k < levels; k++)
        {
            long rowBytes = ((Math.Max(1, width >> k) + 3) / 4 * 4 * 4 + 63) / 64 * 64;
            bytes += rowBytes * ((Math.Max(1, height >> k) + 3) / 4 * 4);
        }
        return bytes;
    }

    private static long StripBytes(TextureTile tile, int height, int levels)
    {
        long bytes = 0;
        for (int k = 0; k < levels; k++) bytes += (long)(tile.StripWidth >> k) * Math.Max(1, height >> k) * 4;
        return bytes;
    }

    /// <summary>Rows of one strip level straight from the picture's level, in up to two blocks where the strip wraps round.</summary>
    private void UploadStripRows(byte[] pixels, MipChainLayout chain, TextureTile tile, int level, int row, int rows, int levelWidth, int stripWidth)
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

    /// <summary>How many levels halve <paramref name="columns"/> exactly (level 0 included).</summary>
    private static int AlignedLevels(int columns) => columns == 0 ? 32 : System.Numerics.BitOperations.TrailingZeroCount(columns) + 1;
}
