namespace Olvex.Runtime.Rendering;

/// <summary>
/// Draws its object's mesh with a material. The environment sphere is one: the host draws its
/// main texture as an equirectangular panorama seen from the inside, turned by the object's
/// world rotation.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The renderer's own material (not shared with other objects).</summary>
    public Material Material { get; } = new();
}
