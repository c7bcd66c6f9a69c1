namespace Olvex.Runtime.Rendering;

/// <summary>Soft dots drifting inside its object's rectangle on a canvas; the same seed gives the same motion.</summary>
public sealed class ParticleEffect : Component
{
    public int Count { get; set; } = 40;
    public Color Color { get; set; } = Color.White;

    /// <summary>Drift speed in reference units per second.</summary>
    public float Speed { get; set; } = 30f;

    public int Seed { get; set; } = 1;
}
