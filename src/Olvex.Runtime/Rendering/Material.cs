namespace Olvex.Runtime.Rendering;

/// <summary>What a mesh is drawn with: here only its main texture.</summary>
public sealed class Material
{
    public Texture2D? MainTexture { get; set; }
}
