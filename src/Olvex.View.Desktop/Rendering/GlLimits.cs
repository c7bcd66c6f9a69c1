using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Limits of the current OpenGL context that raylib does not report.</summary>
public static unsafe class GlLimits
{
    private const int GlMaxTextureSize = 0x0D33;

    /// <summary>GL_MAX_TEXTURE_SIZE of the current context, or <paramref name="fallback"/> when it cannot be asked.</summary>
    public static int MaxTextureSize(int fallback = 8192)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var gl)) continue;
            if (!NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var address)) continue;
            int value = 0;
            ((delegate* unmanaged<int, int*, void>)address)(GlMaxTextureSize, &value);
            return value > 0 ? value : fallback;
        }
        return fallback;
    }
}
