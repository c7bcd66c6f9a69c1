namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// A note in the app's cache folder that the shader warm-up workers drew everything with this
/// build on this driver, so the driver's shader cache already holds the variants: a later start
/// leaves the workers out and the drawing thread's own warm-up draws find them there. Another
/// build or driver (the note names both) runs the workers again; a note that cannot be read or
/// written counts as none.
/// </summary>
public sealed class ShaderWarmupStamp
{
    private readonly string path;
    private readonly string key;

    private ShaderWarmupStamp(string path, string key)
    {
        this.path = path;
        this.key = key;
    }

    /// <summary>The note for the current GL context's driver and this build; null where the driver cannot be named.</summary>
    public static ShaderWarmupStamp? ForCurrentContext(string path)
    {
        string? renderer = GlLimits.Renderer(), version = GlLimits.Version();
        if (string.IsNullOrEmpty(renderer) || string.IsNullOrEmpty(version)) return null;
        return For(path, renderer, version, typeof(ShaderWarmupStamp).Assembly.ManifestModule.ModuleVersionId);
    }

    /// <summary>The note for a named driver and build.</summary>
    public static ShaderWarmupStamp For(string path, string renderer, string version, Guid build) =>
        new(path, $"{renderer} | {version} | {build}");

    /// <summary>Whether the note says the workers drew everything for this driver and build.</summary>
    public bool Holds()
    {
        try
        {
            return File.Exists(path) && File.ReadAllText(path).Trim() == key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Notes that they did.</summary>
    public void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, key + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
