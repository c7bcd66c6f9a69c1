/*
 * Uploads a picture without a ready-made mip chain, spread over as many calls as the budget needs.
 * Create allocates empty tiles from the plan, and Continue then fills them from top to bottom, one
 * tile after the other. Progress lives in the GpuTexture (UploadTile and UploadRow), so a later
 * call resumes at the row where the last one stopped. A tile whose rows are all in goes through
 * FinishTile, and the picture becomes Ready only after the last tile. The Rlgl calls need the GL
 * context current on the calling thread.
 */
using System.Diagnostics;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Pictures without their own mip chain: each tile filled in row bands (copied out of the picture
/// through a staging buffer where the tile is narrower than the picture), its mipmaps then built
/// by the GPU.
/// </summary>
public sealed unsafe class BandUpload(FrameTrace trace) : ITextureUpload
{
    /// <summary>Largest single row band, so the time budget is checked often enough.</summary>
    public const long BandBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Grows to the largest band needed and is then reused; bytes left over from a bigger band lie
    /// past the rows being uploaded.
    /// </summary>
    private byte[] stripBuffer = [];

    public GpuTexture Create(AppTexture texture, IReadOnlyList<(int Start, int End, int PadLeft, int PadRight)> plan)
    {
        // Decided on the shorter side of the whole picture, so all its tiles are filtered alike.
        bool mipmaps = Math.Min(texture.Width, texture.Height) >= TextureUploader.MipmapMinSide;
        var tiles = new List<TextureTile>(plan.Count);
        foreach (var (start, end, padLeft, padRight) in plan)
        {
            // The core columns plus padding on both sides: start 0, end 1022 and one pad column
            // each side give 1024.
            int w = padLeft + end - start + padRight;
            uint id = Rlgl.LoadTexture(null, w, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var rl = new RlTexture { Id = id, Width = w, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tiles.Add(new TextureTile(rl, start, end, padLeft, padRight));
        }
        return new GpuTexture(texture.Width, texture.Height, tiles, mipmaps, texture.Version) { Upload = this };
    }

    public void Continue(AppTexture texture, byte[] pixels, GpuTexture gpu, UploadBudget budget)
    {
        // True only for the first band of this call, which lets the budget treat that one
        // differently.
        bool first = true;
        while (gpu.UploadTile < gpu.Tiles.Count && !budget.Exhausted(first))
        {
            first = false;
            var tile = gpu.Tiles[gpu.UploadTile];
            long rowBytes = (long)tile.StripWidth * 4;
            int rows = budget.Rows(rowBytes, texture.Height - gpu.UploadRow, BandBytes);
            long start = Stopwatch.GetTimestamp();
            UploadRows(pixels, texture.Width, tile, gpu.UploadRow, rows);
            budget.Spend(rows * rowBytes, start);
            trace.Work("upload band", start, rows * rowBytes, gpu.UploadTile, 0, rows);
            gpu.UploadRow += rows;
            // Rows are still missing, so the tile stays current and the budget is asked again
            // before the next band.
            if (gpu.UploadRow < texture.Height) continue;
            FinishTile(tile, gpu, budget);
            gpu.UploadTile++;
            gpu.UploadRow = 0;
        }
        // An empty plan also ends here, ready at once.
        if (gpu.UploadTile >= gpu.Tiles.Count) gpu.Ready = true;
    }

    private void UploadRows(byte[] pixels, int width, TextureTile tile, int row, int rows)
    {
        // The tile's rows are then contiguous in the picture, so the band is uploaded in place
        // without a copy.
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
                // Wraps columns around the picture, so padding at one edge comes from the opposite
                // edge. C#'s % keeps the sign, hence the second step: with width 4096, column -1
                // becomes 4095, the run is one pixel, and the next run starts at column 0.
                int c = ((column + written) % width + width) % width;
                int run = Math.Min(strip - written, width - c);
                Buffer.BlockCopy(pixels, (int)(source + c * 4L), stripBuffer, (r * strip + written) * 4, run * 4);
                written += run;
            }
        }
        fixed (byte* p = stripBuffer)
            Rlgl.UpdateTexture(tile.Texture.Id, 0, row, strip, rows, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>
    /// Runs after the tile's last row, because the mipmaps are computed from the full-size level.
    /// </summary>
    private void FinishTile(TextureTile tile, GpuTexture gpu, UploadBudget budget)
    {
        long start = Stopwatch.GetTimestamp();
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
            budget.Charge((long)tile.Texture.Width * tile.Texture.Height * 2, start);
            trace.Work("build mipmaps", start, (long)tile.Texture.Width * tile.Texture.Height * 4, gpu.UploadTile);
        }
        else
        {
            // The texture has a single level here, and a mipmap filter would leave it incomplete
            // for GL.
            Rlgl.TextureParameters(id, GlConstants.TextureMinFilter, GlConstants.Linear);
            budget.Charge(0, start);
        }
    }
}
