using System.Numerics;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Side-by-side stereo for a phone viewer: each eye drawn into its half of one render texture
/// with the projection centred on its lens, then put on its half of the window with the barrel
/// distortion that cancels the lens, a thin divider between them, and the close and gear buttons
/// on top. Both eyes in one texture make one pass for the driver to finish, not two.
/// </summary>
public sealed class StereoRenderer : IDisposable
{
    private readonly PanoramaRenderer panorama;
    private Shader distortion;
    private bool compiled;
    private int rectLoc, centreLoc, unitLoc, coefficientsLoc;
    private RenderTexture2D? eyes;
    private int eyeWidth, eyeHeight;

    private RenderTexture2D? warmUpEyes;
    private bool warmUpDrawn;

    /// <summary>The distortion shader is built later, by <see cref="WarmUpStep"/> or the first stereo frame.</summary>
    public StereoRenderer(PanoramaRenderer panorama) => this.panorama = panorama;

    /// <summary>Whether the distortion shader is built.</summary>
    public bool Compiled => compiled;

    /// <summary>Whether the distortion shader is built and has been drawn once.</summary>
    public bool WarmedUp => compiled && warmUpDrawn;

    /// <summary>The distortion shader's program; 0 until it is built.</summary>
    public uint DistortionProgram => compiled ? distortion.Id : 0;

    /// <summary>Builds the distortion shader.</summary>
    public void Compile()
    {
        if (compiled) return;
        distortion = Raylib.LoadShaderFromMemory(null, ShaderSources.Distortion);
        if (!Raylib.IsShaderValid(distortion)) throw new InvalidOperationException("The distortion shader did not compile.");
        compiled = true;
        rectLoc = Raylib.GetShaderLocation(distortion, "eyeRect");
        centreLoc = Raylib.GetShaderLocation(distortion, "lensCentre");
        unitLoc = Raylib.GetShaderLocation(distortion, "unitScale");
        coefficientsLoc = Raylib.GetShaderLocation(distortion, "coefficients");
    }

    /// <summary>A small texture made and filtered as the eyes' texture is, for drawing the shader before any stereo frame (kept until <see cref="WarmUpStep"/> draws).</summary>
    public uint WarmUpEyeTexture() => WarmUpEyes().Texture.Id;

    /// <summary>
    /// The warm-up's eyes: each side a power of two where the window's eyes texture has one, since
    /// drivers compile a shader for textures of either kind apart (software GL: 60-90 ms when the
    /// first stereo frame met the other kind).
    /// </summary>
    private RenderTexture2D WarmUpEyes()
    {
        static int Like(int side) => BitOperations.IsPow2(side) ? WarmUpSide : WarmUpSide + WarmUpSide / 2;
        return warmUpEyes ??= NewEyes(Like(2 * Math.Max(1, Raylib.GetRenderWidth() / 2)), Like(Math.Max(1, Raylib.GetRenderHeight())));
    }

    /// <summary>
    /// One piece of getting ready for the first stereo frame, short enough for a tick that draws
    /// nothing: building the shader, then drawing it into one pixel of the window's back buffer.
    /// With <paramref name="inWindow"/> false the driver already compiled it for the window and
    /// nothing is drawn (drawn anywhere else it would compile another variant, of no use to the
    /// window's frames). Returns whether it touched the window's back buffer.
    /// </summary>
    public bool WarmUpStep(bool inWindow = true)
    {
        if (!compiled)
        {
            Compile();
            return false;
        }
        if (warmUpDrawn) return false;
        if (inWindow)
        {
            var eyes = WarmUpEyes();
            Raylib.BeginScissorMode(0, 0, 1, 1);
            DrawCorrected(eyes.Texture, eyes.Texture.Width / 2, eyes.Texture.Height, StereoLens.Default, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndScissorMode();
        }
        if (warmUpEyes is { } made) Raylib.UnloadRenderTexture(made);
        warmUpEyes = null;
        warmUpDrawn = true;
        return inWindow;
    }

    /// <summary>All of <see cref="WarmUpStep"/> at once.</summary>
    public void WarmUp()
    {
        while (!WarmedUp) WarmUpStep();
    }

    private const int WarmUpSide = 16;

    /// <summary>Renders both eyes into their texture. Call before the window's own drawing begins.</summary>
    public void RenderEyes(AppTexture? picture, Quaternion camera, Quaternion sphere, StereoLens lens, int windowWidth, int windowHeight)
    {
        var target = EnsureTarget(Math.Max(1, windowWidth / 2), Math.Max(1, windowHeight));
        float shift = lens.LensShift();
        Raylib.BeginTextureMode(target);
        for (int eye = 0; eye < 2; eye++)
        {
            // The left lens sits outwards to the left, the right one to the right.
            float centreShift = eye == 0 ? -shift : shift;
            var view = PanoramaView.From(camera, sphere, lens.FieldOfViewDegrees, centreShift);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(eye * eyeWidth, 0, eyeWidth, eyeHeight);
            // The panorama, or the background while there is none, covers every pixel of the eye.
            panorama.Draw(picture, view, eyeWidth, eyeHeight);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>Puts the eyes on the window with lens correction, the divider and the buttons.</summary>
    public void Compose(StereoLens lens, int windowWidth, int windowHeight)
    {
        if (eyes is not { } target) return;
        Compile();
        DrawCorrected(target.Texture, eyeWidth, eyeHeight, lens, windowWidth, windowHeight);
        float divider = Math.Max(2f, windowWidth / 640f);
        Raylib.DrawRectangleRec(new Rectangle(windowWidth / 2f - divider / 2, 0, divider, windowHeight), new Color(0x2A, 0x36, 0x50, 0xFF));
    }

    /// <summary>Puts both eyes of <paramref name="eyeTexture"/> (each <paramref name="eyeW"/> by <paramref name="eyeH"/>) on the window with lens correction.</summary>
    private void DrawCorrected(Texture2D eyeTexture, int eyeW, int eyeH, StereoLens lens, int windowWidth, int windowHeight)
    {
        float shift = lens.LensShift();
        // The corrected eyes are opaque and cover the window: nothing to blend.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(distortion);
        for (int eye = 0; eye < 2; eye++)
        {
            float centreShift = eye == 0 ? -shift : shift;
            var centre = new Vector2(0.5f + centreShift / 2, 0.5f);
            // Radius 1 is half an eye's width; the scale keeps it round on a non-square eye.
            var unit = new Vector2(2f, 2f * eyeH / eyeW);
            Raylib.SetShaderValue(distortion, rectLoc, new Vector4(eye * 0.5f, 0, 0.5f, 1), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(distortion, centreLoc, centre, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(distortion, unitLoc, unit, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(distortion, coefficientsLoc, new Vector2(lens.K1, lens.K2), ShaderUniformDataType.Vec2);
            // Render textures are stored bottom-up: a negative source height turns them upright.
            var source = new Rectangle(eye * eyeW, 0, eyeW, -eyeH);
            var dest = new Rectangle(eye * (windowWidth / 2f), 0, windowWidth / 2f, windowHeight);
            Raylib.DrawTexturePro(eyeTexture, source, dest, Vector2.Zero, 0, Color.White);
            // The next eye's uniforms must not reach this one.
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private static RenderTexture2D NewEyes(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private RenderTexture2D EnsureTarget(int width, int height)
    {
        if (eyes is { } current && width == eyeWidth && height == eyeHeight) return current;
        ReleaseTarget();
        eyeWidth = width;
        eyeHeight = height;
        var target = NewEyes(2 * width, height);
        eyes = target;
        return target;
    }

    private void ReleaseTarget()
    {
        if (eyes is { } target) Raylib.UnloadRenderTexture(target);
        eyes = null;
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (warmUpEyes is { } eyes) Raylib.UnloadRenderTexture(eyes);
        warmUpEyes = null;
        if (compiled) Raylib.UnloadShader(distortion);
        compiled = false;
    }
}
