/*
 * Names for the integer arguments of a texture parameter call: some select the parameter, the
 * others are the filter or wrap mode it is set to.
 */
namespace Olvex.View.Desktop.Rendering;

/// <summary>OpenGL enum values passed through rlgl's texture parameter call.</summary>
internal static class GlConstants
{
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    /// <summary>
    /// rlgl's own identifier, not an OpenGL enum: rlgl translates it, so a direct glTexParameteri
    /// would reject it.
    /// </summary>
    public const int Anisotropic = 0x3000;
    public const int Linear = 0x2601;
    /// <summary>
    /// Valid for the minifying filter only; magnification never reads mipmaps.
    /// </summary>
    public const int LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
}
