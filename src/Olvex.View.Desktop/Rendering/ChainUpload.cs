/*
 * Uploads a ready-made mip chain into one texture, from the smallest level to the full-size one.
 * Create allocates all levels up front, and Continue calls Fill, which sends row bands while the
 * budget lasts. UploadLevel and UploadRow in the GpuTexture carry the position from call to call.
 * Ready is set only when every level is in, while ShownLevel follows each finished level.
 */
using System.Diagnostics;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// A picture that brings its own mip chain, in one texture: the levels go up smallest first, and
/// the texture can be drawn as soon as its smallest level is in, sharper with every level after.
/// </summary>
public sealed unsafe class ChainUpload(GlTextureCalls gl, FrameTrace trace) : ITextureUpload
{
    /// <summary>
    /// The chain offset is where the chain begins within the pixel array handed to Fill.
    /// </summary>
    public GpuTexture Create(AppTexture texture, MipChainLayout chain, long chainOffset = 0)
    {
        uint id = gl.CreateImmutable(chain.Width, chain.Height, chain.LevelCount);
        SetMipmapFilters(id);
        var rl = new RlTexture { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new GpuTexture(chain.Width, chain.Height, [new TextureTile(rl, 0, chain.Width, 0, 0)], true, texture.Version, chain)
        {
            ChainOffset = chainOffset,
            Bytes = chain.TotalBytes,
            Upload = this,
        };
    }

    public void Continue(AppTexture texture, byte[] pixels, GpuTexture gpu, UploadBudget budget)
    {
        if (Fill(pixels, gpu, budget)) gpu.Ready = true;
    }

    /// <summary>Uploads chain levels within the budget, widening the sampled range after each; true once every level is in.</summary>
    public bool Fill(byte[] pixels, GpuTexture gpu, UploadBudget budget)
    {
        var chain = gpu.Chain!;
        uint id = gpu.Tiles[0].Texture.Id;
        bool first = true;
        // UploadLevel counts down to 0, the full-size level; below 0 nothing is left to send.
        while (gpu.UploadLevel >= 0 && !budget.Exhausted(first))
        {
            first = false;
            int level = gpu.UploadLevel, width = chain.LevelWidth(level), height = chain.LevelHeight(level);
            long rowBytes = (long)width * 4;
            int rows = budget.Rows(rowBytes, height - gpu.UploadRow, BandUpload.BandBytes);
            long start = Stopwatch.GetTimestamp();
            // Chain start, plus level start, plus rows already sent: row 256 of a 1024 wide level
            // lies 256 * 4096 = 1,048,576 bytes into that level.
            fixed (byte* p = &pixels[gpu.ChainOffset + chain.LevelOffset(level) + gpu.UploadRow * rowBytes])
                gl.UploadRows(id, level, gpu.UploadRow, width, rows, p);
            budget.Spend(rows * rowBytes, start);
            trace.Work("upload chain", start, rows * rowBytes, -1, level, rows);
            gpu.UploadRow += rows;
            if (gpu.UploadRow < height) continue;
            // Only after the level's last row: moving the base level sooner would let the GPU
            // sample rows not yet filled.
            gl.SetBaseLevel(id, level);
            gpu.ShownLevel = level;
            gpu.UploadLevel--;
            gpu.UploadRow = 0;
        }
        return gpu.UploadLevel < 0;
    }

    /// <summary>
    /// Applied at creation, since the texture may be drawn before its chain is complete.
    /// </summary>
    public static void SetMipmapFilters(uint id)
    {
        Rlgl.TextureParameters(id, GlConstants.TextureWrapS, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureWrapT, GlConstants.ClampToEdge);
        Rlgl.TextureParameters(id, GlConstants.TextureMagFilter, GlConstants.Linear);
        Rlgl.TextureParameters(id, GlConstants.TextureMinFilter, GlConstants.LinearMipmapLinear);
        Rlgl.TextureParameters(id, GlConstants.Anisotropic, 16);
    }
}
