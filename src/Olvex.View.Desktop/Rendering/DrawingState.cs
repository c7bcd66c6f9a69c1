namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The fixed-function settings of a GL context that a driver may compile into a shader's
/// variant (enabled capabilities, blending and depth functions, culling), read from one context
/// and set in another so both draw alike.
/// </summary>
internal sealed unsafe class DrawingState
{
    /// <summary>Capabilities copied as they are; the scissor test is left off, as a panorama is drawn.</summary>
    private static readonly int[] Capabilities =
    [
        0x0BE2, // blend
        0x0B44, // cull face
        0x0B71, // depth test
        0x0B90, // stencil test
        0x0BD0, // dither
        0x809D, // multisample
        0x809E, // sample alpha to coverage
        0x809F, // sample alpha to one
        0x8C36, // sample shading
        0x8E51, // sample mask
        0x884F, // seamless cube maps
        0x8DB9, // framebuffer sRGB
        0x8642, // program point size
        0x8037, // polygon offset fill
        0x0B20, // line smooth
        0x0B41, // polygon smooth
        0x8F9D, // primitive restart
        0x8D69, // primitive restart, fixed index
        0x864F, // depth clamp
        0x8C89, // rasteriser discard
        0x0BF2, // colour logic op
    ];

    private const int BlendSrcRgb = 0x80C9, BlendDstRgb = 0x80C8, BlendSrcAlpha = 0x80CB, BlendDstAlpha = 0x80CA;
    private const int BlendEquationRgb = 0x8009, BlendEquationAlpha = 0x883D, DepthFunc = 0x0B74, DepthWritemask = 0x0B72;
    private const int CullFaceMode = 0x0B45, FrontFace = 0x0B46;

    private readonly bool[] enabled;
    private readonly int srcRgb, dstRgb, srcAlpha, dstAlpha, equationRgb, equationAlpha, depthFunc, depthMask, cullFace, frontFace;

    private DrawingState(WorkerGlCalls gl)
    {
        enabled = new bool[Capabilities.Length];
        for (int i = 0; i < Capabilities.Length; i++) enabled[i] = gl.IsEnabled(Capabilities[i]) != 0;
        srcRgb = Get(gl, BlendSrcRgb);
        dstRgb = Get(gl, BlendDstRgb);
        srcAlpha = Get(gl, BlendSrcAlpha);
        dstAlpha = Get(gl, BlendDstAlpha);
        equationRgb = Get(gl, BlendEquationRgb);
        equationAlpha = Get(gl, BlendEquationAlpha);
        depthFunc = Get(gl, DepthFunc);
        depthMask = Get(gl, DepthWritemask);
        cullFace = Get(gl, CullFaceMode);
        frontFace = Get(gl, FrontFace);
    }

    /// <summary>The current context's settings.</summary>
    public static DrawingState Read(WorkerGlCalls gl) => new(gl);

    /// <summary>Sets them in the current context.</summary>
    public void Apply(WorkerGlCalls gl)
    {
        for (int i = 0; i < Capabilities.Length; i++)
        {
            if (enabled[i]) gl.Enable(Capabilities[i]);
            else gl.Disable(Capabilities[i]);
        }
        gl.BlendFuncSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha);
        gl.BlendEquationSeparate(equationRgb, equationAlpha);
        gl.DepthFunc(depthFunc);
        gl.DepthMask((byte)(depthMask != 0 ? 1 : 0));
        gl.CullFace(cullFace);
        gl.FrontFace(frontFace);
    }

    private static int Get(WorkerGlCalls gl, int name)
    {
        int value = 0;
        gl.GetIntegerv(name, &value);
        return value;
    }
}
