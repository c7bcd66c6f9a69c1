using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The OpenGL texture calls rlgl does not offer (a level other than 0, immutable storage, the
/// base level), bound from the system's libGL; null where they cannot be found.
/// </summary>
public sealed unsafe class GlTextureCalls
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    private const int BaseLevel = 0x813C, MaxLevel = 0x813D, UnpackRowLength = 0x0CF2;

    private readonly delegate* unmanaged<int, uint, void> bindTexture;
    private readonly delegate* unmanaged<int, uint*, void> genTextures;
    private readonly delegate* unmanaged<int, int, int, int, int, void> texStorage2D;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;
    private readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private readonly delegate* unmanaged<int, int, void> pixelStorei;

    private GlTextureCalls(nint gl)
    {
        bindTexture = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(gl, "glBindTexture");
        genTextures = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(gl, "glGenTextures");
        texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)NativeLibrary.GetExport(gl, "glTexStorage2D");
        texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(gl, "glTexSubImage2D");
        texParameteri = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(gl, "glTexParameteri");
        pixelStorei = (delegate* unmanaged<int, int, void>)NativeLibrary.GetExport(gl, "glPixelStorei");
    }

    /// <summary>The calls of the current context's library, or null when one is missing.</summary>
    public static GlTextureCalls? TryLoad()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(name, out var gl)) continue;
            try { return new GlTextureCalls(gl); }
            catch (EntryPointNotFoundException) { }
        }
        return null;
    }

    /// <summary>
    /// An RGBA8 texture with every level allocated once, sampled from <paramref name="baseLevel"/>
    /// down (the smallest level when not given); its contents are undefined until filled.
    /// </summary>
    public uint CreateImmutable(int width, int height, int levels, int? baseLevel = null)
    {
        uint id;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        texStorage2D(Texture2D, levels, Rgba8, width, height);
        texParameteri(Texture2D, MaxLevel, levels - 1);
        texParameteri(Texture2D, BaseLevel, baseLevel ?? levels - 1);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Writes full-width rows [row, row + rows) of one level.</summary>
    public void UploadRows(uint id, int level, int row, int width, int rows, byte* pixels)
    {
        bindTexture(Texture2D, id);
        texSubImage2D(Texture2D, level, 0, row, width, rows, Rgba, UnsignedByte, pixels);
        bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Writes a <paramref name="width"/> by <paramref name="rows"/> block of one level at column
    /// <paramref name="x"/>, row <paramref name="row"/>, read from rows <paramref name="rowLength"/> pixels apart.
    /// </summary>
    public void UploadBlock(uint id, int level, int x, int row, int width, int rows, int rowLength, byte* pixels)
    {
        bindTexture(Texture2D, id);
        pixelStorei(UnpackRowLength, rowLength);
        texSubImage2D(Texture2D, level, x, row, width, rows, Rgba, UnsignedByte, pixels);
        pixelStorei(UnpackRowLength, 0);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Samples only levels from <paramref name="level"/> down (the ones already filled).</summary>
    public void SetBaseLevel(uint id, int level)
    {
        bindTexture(Texture2D, id);
        texParameteri(Texture2D, BaseLevel, level);
        bindTexture(Texture2D, 0);
    }
}
