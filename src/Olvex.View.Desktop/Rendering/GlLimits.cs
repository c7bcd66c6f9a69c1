using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Limits and names of the current OpenGL context that raylib does not report.</summary>
public static unsafe class GlLimits
{
    private const int GlMaxTextureSize = 0x0D33;
    private const int GlRenderer = 0x1F01, GlVersion = 0x1F02;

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

    /// <summary>
    /// Whether the current context draws in software (Mesa's llvmpipe or softpipe), keeping its
    /// textures in the process's own heap; false when it cannot be asked.
    /// </summary>
    public static bool DrawsInSoftware()
    {
        var renderer = Renderer();
        return renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>GL_RENDERER of the current context (the driver's name), or null when it cannot be asked.</summary>
    public static string? Renderer() => String(GlRenderer);

    /// <summary>GL_VERSION of the current context, or null when it cannot be asked.</summary>
    public static string? Version() => String(GlVersion);

    private static string? String(int name)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var address)) return null;
        return Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)address)(name));
    }
}
