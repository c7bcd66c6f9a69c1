using System.Numerics;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Draws the environment sphere's picture into a viewport as a full-screen pass.</summary>
public sealed class PanoramaRenderer : IDisposable
{
    public static readonly Raylib_cs.Color Background = new(0x0E, 0x14, 0x20, 0xFF);

    private readonly TextureUploader textures;
    private Shader shader;
    private bool compiled;
    private int viewportLoc, rightLoc, upLoc, forwardLoc, tanLoc, shiftLoc, countLoc, startLoc, originLoc, scaleLoc, aspectLoc;
    private readonly int[] tileLocs = new int[TilePlan.MaxTiles];
    private int warmedKinds;

    /// <summary>The shader is built later (see <see cref="WarmUpStep"/>): a window's first frame has no panorama to draw.</summary>
    public PanoramaRenderer(TextureUploader textures) => this.textures = textures;

    /// <summary>The kinds of picture the shader meets: a chain picture in one texture, one cut into strips, and one without a chain.</summary>
    private static readonly (int Width, int Height)[] WarmUpPictures =
        [(MipChainLayout.MinSide * 2, MipChainLayout.MinSide), (TextureUploader.PreviewColumns * 2, MipChainLayout.MinSide * 2), (64, 32)];

    /// <summary>Whether the shader is built and has been drawn with every kind of picture.</summary>
    public bool WarmedUp => compiled && warmedKinds == WarmUpPictures.Length;

    /// <summary>
    /// One piece of getting ready for the first panorama, short enough for a tick that draws
    /// nothing: building the shader, then drawing it once with each kind of picture (with and
    /// without mipmaps), into an eye texture and into the window, so the driver builds those
    /// variants now and not in the frame where the first panorama arrives. Nothing of it reaches
    /// the screen. Returns whether there is more to do.
    /// </summary>
    public bool WarmUpStep()
    {
        if (!compiled)
        {
            Compile();
            return true;
        }
        if (warmedKinds == WarmUpPictures.Length) return false;
        var (w, h) = WarmUpPictures[warmedKinds++];
        var view = new PanoramaView(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 70);
        var target = Raylib.LoadRenderTexture(16, 16);
        var layout = MipChainLayout.For(w, h);
        var pixels = new byte[layout?.TotalBytes ?? w * h * 4];
        using (var picture = new AppTexture(w, h, pixels, layout?.LevelCount ?? 1))
        {
            if (textures.UploadWhole(picture) is not null)
            {
                Raylib.BeginTextureMode(target);
                Draw(picture, view, 0, 0, 16, 16, 16);
                Raylib.EndTextureMode();
                Draw(picture, view, 0, 0, 1, 1, Raylib.GetRenderHeight());
                Rlgl.DrawRenderBatchActive();
                textures.Release(picture);
            }
        }
        Raylib.UnloadRenderTexture(target);
        Raylib.ClearBackground(Background);
        return warmedKinds < WarmUpPictures.Length;
    }

    /// <summary>All of <see cref="WarmUpStep"/> at once.</summary>
    public void WarmUp()
    {
        while (WarmUpStep()) { }
    }

    private void Compile()
    {
        shader = Raylib.LoadShaderFromMemory(null, ShaderSources.Panorama);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The panorama shader did not compile.");
        compiled = true;
        viewportLoc = Raylib.GetShaderLocation(shader, "viewport");
        rightLoc = Raylib.GetShaderLocation(shader, "viewRight");
        upLoc = Raylib.GetShaderLocation(shader, "viewUp");
        forwardLoc = Raylib.GetShaderLocation(shader, "viewForward");
        tanLoc = Raylib.GetShaderLocation(shader, "tanHalfFov");
        shiftLoc = Raylib.GetShaderLocation(shader, "centreOffset");
        countLoc = Raylib.GetShaderLocation(shader, "tileCount");
        startLoc = Raylib.GetShaderLocation(shader, "tileStart");
        originLoc = Raylib.GetShaderLocation(shader, "tileOrigin");
        scaleLoc = Raylib.GetShaderLocation(shader, "tileScale");
        aspectLoc = Raylib.GetShaderLocation(shader, "textureAspect");
        for (int i = 0; i < tileLocs.Length; i++) tileLocs[i] = Raylib.GetShaderLocation(shader, "tile" + i);
    }

    /// <summary>
    /// Fills the viewport (window pixels, y down; <paramref name="targetHeight"/> is the height of
    /// the framebuffer drawn into) with the picture, or with the background colour while there is
    /// none or it is still uploading. Returns whether the picture was drawn.
    /// </summary>
    public bool Draw(AppTexture? picture, PanoramaView view, int x, int y, int width, int height, int targetHeight)
    {
        if (width <= 0 || height <= 0) return false;
        Raylib.DrawRectangle(x, y, width, height, Background);
        var gpu = picture is null ? null : textures.Prepare(picture);
        if (gpu is null || gpu.Tiles.Count == 0) return false;
        if (!compiled) Compile();
        TextureUploader.SetHorizontalRepeat(gpu, true);

        float tanY = MathF.Tan(view.VerticalFovDegrees * MathF.PI / 360f);
        float tanX = tanY * width / height;
        Span<float> start = stackalloc float[4], origin = stackalloc float[4], scale = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var tile = gpu.Tiles[Math.Min(i, gpu.Tiles.Count - 1)];
            start[i] = tile.CoreStart / (float)gpu.Width;
            origin[i] = (tile.CoreStart - tile.PadLeft) / (float)gpu.Width;
            scale[i] = gpu.Width / (float)tile.StripWidth;
        }

        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, viewportLoc, new Vector4(x, targetHeight - (y + height), width, height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, rightLoc, view.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, upLoc, view.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, forwardLoc, view.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, tanLoc, new Vector2(tanX, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, shiftLoc, new Vector2(view.CentreShiftX, 0), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, countLoc, gpu.Tiles.Count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, startLoc, new Vector4(start[0], start[1], start[2], start[3]), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, originLoc, new Vector4(origin[0], origin[1], origin[2], origin[3]), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, scaleLoc, new Vector4(scale[0], scale[1], scale[2], scale[3]), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, aspectLoc, gpu.Height / (float)gpu.Width, ShaderUniformDataType.Float);
        // Every sampler gets a tile (the last one repeated), so the driver sees the same sampler
        // states whatever the tile count and needs no new shader variant for it.
        for (int i = 0; i < tileLocs.Length; i++)
            Raylib.SetShaderValueTexture(shader, tileLocs[i], gpu.Tiles[Math.Min(i, gpu.Tiles.Count - 1)].Texture);
        Raylib.DrawRectangle(x, y, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        return true;
    }

    public void Dispose()
    {
        if (compiled) Raylib.UnloadShader(shader);
        compiled = false;
    }
}
