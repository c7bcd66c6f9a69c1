using System.Numerics;
using Olvex.View.Desktop.Imaging;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Draws the environment sphere's picture into the whole of the current target: the sphere as
/// bands of geometry round the eye, each band from one of the picture's textures.
/// </summary>
public sealed class PanoramaRenderer : IDisposable
{
    public static readonly Raylib_cs.Color Background = new(0x0E, 0x14, 0x20, 0xFF);

    private readonly TextureUploader textures;
    private Shader shader;
    private bool compiled;
    private int rightLoc, upLoc, forwardLoc, tanLoc, shiftLoc, turnLoc, middleLoc, scaleLoc, aspectLoc;
    private GpuTexture? bandsOf;
    private SphereBands? bands;
    private int warmedKinds;

    /// <summary>The shader is built later (see <see cref="WarmUpStep"/>): a window's first frame has no panorama to draw.</summary>
    public PanoramaRenderer(TextureUploader textures) => this.textures = textures;

    /// <summary>
    /// The kinds of picture the shader meets, in the order a first panorama meets them: one cut
    /// into strips behind a preview (a photo's size), a chain picture in one texture, and one
    /// without a chain. Each comes with sides that are powers of two (8192x4096 and its levels)
    /// and with sides that are not (most cameras' 5760x2880 or 5376x2688, a small 307x154): a
    /// driver compiles the shader for textures of either kind apart (software GL: 50-90 ms for
    /// each in the frame that met it).
    /// </summary>
    private static readonly (int Width, int Height)[] WarmUpPictures =
    [
        (TextureUploader.PreviewColumns * 2, MipChainLayout.MinSide * 2), (TextureUploader.PreviewColumns * 3 / 2, MipChainLayout.MinSide * 3),
        (MipChainLayout.MinSide * 2, MipChainLayout.MinSide), (MipChainLayout.MinSide * 3, MipChainLayout.MinSide * 3 / 2),
        (64, 32), (96, 48),
    ];

    private readonly AppTexture?[] warmUpPictures = new AppTexture?[WarmUpPictures.Length];
    private int preparedKinds;
    private RenderTexture2D? warmUpTarget;

    /// <summary>Whether the shader is built and has been drawn with every kind of picture.</summary>
    public bool WarmedUp => compiled && warmedKinds == WarmUpPictures.Length;

    /// <summary>Whether the shader is built and every kind of picture is on the GPU for the warm-up (see <see cref="PrepareWarmUpStep"/>).</summary>
    public bool WarmUpPrepared => compiled && preparedKinds == WarmUpPictures.Length;

    /// <summary>
    /// One piece of getting the warm-up's draws ready, short enough for a tick that draws
    /// nothing: building the shader, then putting one kind of picture on the GPU, set up as a
    /// panorama's is and kept for <see cref="WarmUpStep"/>.
    /// </summary>
    public void PrepareWarmUpStep()
    {
        if (!compiled)
        {
            Compile();
            return;
        }
        if (preparedKinds == WarmUpPictures.Length) return;
        warmUpTarget ??= Raylib.LoadRenderTexture(WarmUpSide, WarmUpSide);
        // A large picture's pixels are allocated on a tick of their own: the allocation may bring
        // a full collection (about 12 ms), and its upload takes about 20 ms more.
        if (warmUpPixels is null && WarmUpBytes(preparedKinds) > SeparateAllocationBytes)
        {
            warmUpPixels = new byte[WarmUpBytes(preparedKinds)];
            return;
        }
        warmUpPictures[preparedKinds] = UploadWarmUpPicture(preparedKinds, warmUpPixels);
        warmUpPixels = null;
        preparedKinds++;
    }

    private const long SeparateAllocationBytes = 1 << 20;
    private byte[]? warmUpPixels;

    private static long WarmUpBytes(int kind)
    {
        var (w, h) = WarmUpPictures[kind];
        return MipChainLayout.For(w, h)?.TotalBytes ?? (long)w * h * 4;
    }

    /// <summary>What drawing the prepared warm-up takes: the shader, the pictures' textures (strips and previews included) and a render texture.</summary>
    public (uint Program, IReadOnlyList<uint> Textures, RenderTexture2D? Target) WarmUpObjects()
    {
        // A picture's preview first: it is drawn before the strips behind it are in.
        var ids = new List<uint>();
        foreach (var picture in warmUpPictures)
        {
            if (picture?.NativeHandle is not GpuTexture gpu) continue;
            if (gpu.Preview is { } preview)
                foreach (var tile in preview.Tiles) ids.Add(tile.Texture.Id);
            foreach (var tile in gpu.Tiles) ids.Add(tile.Texture.Id);
        }
        return (compiled ? shader.Id : 0, ids, warmUpTarget);
    }

    /// <summary>
    /// One piece of getting ready for the first panorama, short enough for a tick that draws
    /// nothing: building the shader, then drawing it once with each kind of picture (with and
    /// without mipmaps; the one <see cref="PrepareWarmUpStep"/> put up, or a new one), into a
    /// render texture and into one pixel of the window's back buffer, so the driver builds those
    /// variants now and not in the frame where the first panorama arrives; with
    /// <paramref name="inWindow"/> false (the driver already compiled them for the window) into
    /// the render texture only. Returns whether it touched the window's back buffer (the next
    /// frame must then be drawn whole).
    /// </summary>
    public bool WarmUpStep(bool inWindow = true)
    {
        if (!compiled)
        {
            Compile();
            return false;
        }
        if (warmedKinds == WarmUpPictures.Length) return false;
        int kind = warmedKinds++;
        var picture = kind < preparedKinds ? warmUpPictures[kind] : UploadWarmUpPicture(kind);
        warmUpPictures[kind] = null;
        var target = warmUpTarget ??= Raylib.LoadRenderTexture(WarmUpSide, WarmUpSide);
        bool drewInWindow = false;
        if (picture is not null)
        {
            var view = new PanoramaView(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 70);
            Raylib.BeginTextureMode(target);
            Draw(picture, view, WarmUpSide, WarmUpSide);
            Raylib.EndTextureMode();
            if (inWindow)
            {
                Raylib.BeginScissorMode(0, 0, 1, 1);
                Draw(picture, view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.EndScissorMode();
                drewInWindow = true;
            }
            ReleaseWarmUpPicture(picture);
        }
        if (warmedKinds == WarmUpPictures.Length) ReleaseWarmUpTarget();
        return drewInWindow;
    }

    /// <summary>All of <see cref="WarmUpStep"/> at once.</summary>
    public void WarmUp()
    {
        while (!WarmedUp) WarmUpStep();
        Raylib.ClearBackground(Background);
    }

    private const int WarmUpSide = 16;

    private AppTexture? UploadWarmUpPicture(int kind, byte[]? pixels = null)
    {
        var (w, h) = WarmUpPictures[kind];
        var layout = MipChainLayout.For(w, h);
        var picture = new AppTexture(w, h, pixels ?? new byte[WarmUpBytes(kind)], layout?.LevelCount ?? 1);
        if (textures.UploadWhole(picture) is { } gpu)
        {
            TextureUploader.SetHorizontalRepeat(gpu, true);
            return picture;
        }
        picture.Dispose();
        return null;
    }

    private void ReleaseWarmUpPicture(AppTexture picture)
    {
        textures.Release(picture);
        picture.Dispose();
    }

    private void ReleaseWarmUpTarget()
    {
        if (warmUpTarget is { } target) Raylib.UnloadRenderTexture(target);
        warmUpTarget = null;
    }

    private void Compile()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.PanoramaVertex, ShaderSources.Panorama);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The panorama shader did not compile.");
        compiled = true;
        rightLoc = Raylib.GetShaderLocation(shader, "viewRight");
        upLoc = Raylib.GetShaderLocation(shader, "viewUp");
        forwardLoc = Raylib.GetShaderLocation(shader, "viewForward");
        tanLoc = Raylib.GetShaderLocation(shader, "tanHalfFov");
        shiftLoc = Raylib.GetShaderLocation(shader, "centreShift");
        turnLoc = Raylib.GetShaderLocation(shader, "bandTurn");
        middleLoc = Raylib.GetShaderLocation(shader, "bandU");
        scaleLoc = Raylib.GetShaderLocation(shader, "tileScale");
        aspectLoc = Raylib.GetShaderLocation(shader, "textureAspect");
    }

    /// <summary>
    /// Fills the current target (<paramref name="width"/> by <paramref name="height"/> pixels)
    /// with the picture, or with the background colour while there is none or it is still
    /// uploading. Returns whether the picture was drawn.
    /// </summary>
    public bool Draw(AppTexture? picture, PanoramaView view, int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        var gpu = picture is null ? null : textures.Prepare(picture);
        if (gpu is null || gpu.Tiles.Count == 0)
        {
            Raylib.DrawRectangle(0, 0, width, height, Background);
            return false;
        }
        if (!compiled) Compile();
        TextureUploader.SetHorizontalRepeat(gpu, true);
        if (!ReferenceEquals(gpu, bandsOf))
        {
            bands = SphereBands.For(gpu.Width, gpu.Tiles);
            bandsOf = gpu;
        }

        float tanY = MathF.Tan(view.VerticalFovDegrees * MathF.PI / 360f);
        float tanX = tanY * width / height;
        // Every pixel is covered and opaque: nothing to blend, no side to cull.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, rightLoc, view.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, upLoc, view.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, forwardLoc, view.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, tanLoc, new Vector2(tanX, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, shiftLoc, view.CentreShiftX, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, aspectLoc, gpu.Height / (float)gpu.Width, ShaderUniformDataType.Float);
        foreach (var band in bands!.All)
        {
            Raylib.SetShaderValue(shader, turnLoc, new Vector2(band.MiddleSin, band.MiddleCos), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, middleLoc, band.MiddleU, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, scaleLoc, band.TileScale, ShaderUniformDataType.Float);
            // Begin picks the default texture when the mode changes, so the band's texture goes after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(gpu.Tiles[band.Tile].Texture.Id);
            var points = band.Triangles;
            for (int i = 0; i < points.Length; i += 3) Rlgl.Vertex3f(points[i], points[i + 1], points[i + 2]);
            Rlgl.End();
            // The next band's uniforms must not reach this one's triangles.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        return true;
    }

    public void Dispose()
    {
        for (int i = 0; i < warmUpPictures.Length; i++)
        {
            if (warmUpPictures[i] is { } picture) ReleaseWarmUpPicture(picture);
            warmUpPictures[i] = null;
        }
        ReleaseWarmUpTarget();
        if (compiled) Raylib.UnloadShader(shader);
        compiled = false;
    }
}
