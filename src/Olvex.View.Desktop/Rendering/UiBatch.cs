using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rectangle = System.Drawing.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Collects the UI's quads (plain ones and the smooth-edged pieces of rounded shapes) in one
/// vertex buffer of its own; the edge pieces' shader reads each quad's shape from its vertices,
/// plain quads get raylib's plain arithmetic (cheaper per pixel under a software renderer). A
/// frame's UI is sent to the GPU once: a new texture, clip or shader between two quads starts
/// another draw call on the same buffer, never a flush of raylib's batch, which under a software
/// renderer waits for the drawing before it.
/// Quads go in the order they are added; raylib's own batch is drawn first whenever quads start
/// after a flush, so what raylib drew before stays under them. Call <see cref="Flush"/> before
/// drawing through raylib again.
/// </summary>
public sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads a buffer holds: indices are 16-bit, four vertices a quad.</summary>
    public const int QuadsPerBuffer = 16384;

    private const int ArrayBuffer = 0x8892, StreamDraw = 0x88E0, FloatType = 0x1406, UnsignedByteType = 0x1401;

    /// <summary>A quad's corner: position, texture coordinates, colour, and the shape it belongs to.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public RlColor Color;
        public Vector4 Shape;      // left, bottom (framebuffer pixels, y up), width, height
        public Vector2 Edge;       // corner radius, outline width (0: a fill); unused by plain quads
    }

    private enum StepKind { Quads, Clear }

    private readonly record struct Step(StepKind Kind, uint Texture, Rectangle? Clip, bool Shaded, int FirstQuad, int Quads, RlColor Clear);

    private readonly Shader shader, plainShader;
    private readonly int mvpLoc, plainMvpLoc;
    private readonly uint vertexArray, vertexBuffer, indexBuffer;
    private readonly delegate* unmanaged<int, nint, void*, int, void> bufferData;
    private readonly Vertex[] vertices = new Vertex[QuadsPerBuffer * 4];
    private readonly List<Step> steps = new();
    private int quads;
    private bool open;
    private Rectangle? clip;
    private Rectangle? appliedClip;
    private float framebufferHeight;

    public UiBatch()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.Ui);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The UI shader did not compile.");
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        plainShader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiPlain);
        if (!Raylib.IsShaderValid(plainShader)) throw new InvalidOperationException("The UI shader did not compile.");
        plainMvpLoc = Raylib.GetShaderLocation(plainShader, "mvp");
        bufferData = (delegate* unmanaged<int, nint, void*, int, void>)LoadGl("glBufferData");

        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, sizeof(Vertex) * 4, true);
        int stride = sizeof(Vertex);
        Attribute(0, 2, FloatType, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.X)));
        Attribute(1, 2, FloatType, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.U)));
        Attribute(3, 4, UnsignedByteType, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Attribute(4, 4, FloatType, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Shape)));
        Attribute(5, 2, FloatType, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Edge)));
        // Each quad as raylib splits one: corners top-left, bottom-left, bottom-right, top-right.
        var indices = new ushort[QuadsPerBuffer * 6];
        for (int q = 0; q < QuadsPerBuffer; q++)
        {
            ushort v = (ushort)(q * 4);
            indices[q * 6] = v; indices[q * 6 + 1] = (ushort)(v + 1); indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v; indices[q * 6 + 4] = (ushort)(v + 2); indices[q * 6 + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The shaders' GL programs, for edge pieces and for plain quads (the shader warm-up draws them ahead of the UI).</summary>
    public IReadOnlyList<uint> Programs => [shader.Id, plainShader.Id];

    /// <summary>Whether the last quad added was a shape's edge piece.</summary>
    public bool EndsShaded => open && steps.Count > 0 && steps[^1] is { Kind: StepKind.Quads, Shaded: true };

    /// <summary>Clips the quads added from now on to <paramref name="rect"/> (window pixels), or not at all.</summary>
    public void SetClip(Rectangle? rect) => clip = rect;

    /// <summary>Clears the clip rectangle (or the window) to a colour, in turn with the quads.</summary>
    public void Clear(RlColor color)
    {
        Open();
        steps.Add(new Step(StepKind.Clear, 0, clip, false, quads, 0, color));
    }

    /// <summary>
    /// A quad with corners at x0..x1, y0..y1 (window pixels, y down) sampling u0..u1, v0..v1 of the
    /// texture. <paramref name="shape"/> is the rounded rectangle whose edge it smooths, or null
    /// for a plain quad.
    /// </summary>
    public void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        RlColor color, System.Drawing.RectangleF? shape = null, float radius = 0, float lineWidth = 0)
    {
        if (quads == QuadsPerBuffer) Flush();
        Open();
        var last = steps.Count > 0 ? steps[^1] : default;
        bool shaded = shape is not null;
        if (steps.Count == 0 || last.Kind != StepKind.Quads || last.Texture != texture || last.Clip != clip || last.Shaded != shaded)
            steps.Add(new Step(StepKind.Quads, texture, clip, shaded, quads, 1, default));
        else
            steps[^1] = last with { Quads = last.Quads + 1 };

        var s = shape is { } r ? new Vector4(r.X, framebufferHeight - r.Bottom, r.Width, r.Height) : Vector4.Zero;
        var edge = shape is null ? new Vector2(-1, 0) : new Vector2(radius, lineWidth);
        vertices[quads * 4] = new Vertex { X = x0, Y = y0, U = u0, V = v0, Color = color, Shape = s, Edge = edge };
        vertices[quads * 4 + 1] = new Vertex { X = x0, Y = y1, U = u0, V = v1, Color = color, Shape = s, Edge = edge };
        vertices[quads * 4 + 2] = new Vertex { X = x1, Y = y1, U = u1, V = v1, Color = color, Shape = s, Edge = edge };
        vertices[quads * 4 + 3] = new Vertex { X = x1, Y = y0, U = u1, V = v0, Color = color, Shape = s, Edge = edge };
        quads++;
    }

    /// <summary>Draws every quad added since the last flush, and leaves the scissor as the current clip says.</summary>
    public void Flush()
    {
        if (!open)
        {
            ApplyClip(clip);
            return;
        }
        open = false;
        if (quads > 0)
        {
            var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.EnableShader(plainShader.Id);
            Rlgl.SetUniformMatrix(plainMvpLoc, mvp);
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(mvpLoc, mvp);
            Rlgl.EnableVertexArray(vertexArray);
            Rlgl.EnableVertexBuffer(vertexBuffer);
            // A fresh store each time: the GPU may still read the last one.
            fixed (Vertex* p = vertices) bufferData(ArrayBuffer, quads * 4 * sizeof(Vertex), p, StreamDraw);
        }
        bool bound = quads > 0;
        bool? shadedBound = quads > 0 ? true : null;
        foreach (var step in steps)
        {
            // raylib's scissor calls draw its own batch first, which leaves no program bound.
            if (ApplyClip(step.Clip)) bound = false;
            if (step.Kind == StepKind.Clear)
            {
                Raylib.ClearBackground(step.Clear);
                continue;
            }
            if (!bound)
            {
                Rlgl.EnableVertexArray(vertexArray);
                shadedBound = null;
                bound = true;
            }
            if (shadedBound != step.Shaded)
            {
                Rlgl.EnableShader(step.Shaded ? shader.Id : plainShader.Id);
                shadedBound = step.Shaded;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(step.Texture);
            Rlgl.DrawVertexArrayElements(step.FirstQuad * 6, step.Quads * 6, null);
        }
        if (quads > 0)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        ApplyClip(clip);
        steps.Clear();
        quads = 0;
    }

    private void Open()
    {
        if (open) return;
        open = true;
        // What raylib has batched so far goes first.
        Rlgl.DrawRenderBatchActive();
        framebufferHeight = Raylib.GetRenderHeight();
    }

    private bool ApplyClip(Rectangle? rect)
    {
        if (rect == appliedClip) return false;
        appliedClip = rect;
        if (rect is { } r) Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        else Raylib.EndScissorMode();
        return true;
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    private static nint LoadGl(string name)
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var address)) return address;
        throw new InvalidOperationException($"{name} was not found in the system's OpenGL library.");
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vertexArray);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(plainShader);
    }
}
