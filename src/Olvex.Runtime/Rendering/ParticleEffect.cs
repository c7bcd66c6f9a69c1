using System.Drawing;
using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime.Rendering;

/// <summary>Soft dots drifting inside its object's rectangle on a canvas; the same seed gives the same motion.</summary>
public sealed class ParticleEffect : Component, IUiDrawable
{
    private Particle[] particles = Array.Empty<Particle>();
    private int builtFor = -1;
    private float pending;

    public int Count { get; set; } = 40;
    public Color Color { get; set; } = Color.White;

    /// <summary>Drift speed in reference units per second.</summary>
    public float Speed { get; set; } = 30f;

    public int Seed { get; set; } = 1;

    /// <summary>
    /// How often a second the dots move. They drift slowly, so a few steps a second look smooth
    /// enough, and the frames in between show nothing new (the host need not draw them).
    /// </summary>
    public float StepsPerSecond { get; set; } = 15f;

    /// <summary>Dot diameters in reference units.</summary>
    public float MinSize { get; set; } = 6f;
    public float MaxSize { get; set; } = 18f;

    /// <summary>Particle centres in normalised coordinates of the rectangle (0..1, y down).</summary>
    public IEnumerable<Vector2> Positions => particles.Select(p => p.Position);

    protected internal override void Update()
    {
        EnsureBuilt();
        var size = Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        pending += Scene.Time.DeltaTime;
        if (StepsPerSecond > 0 && pending < 1f / StepsPerSecond) return;
        float dt = pending;
        pending = 0;
        double t = Scene.Time.Time;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            // A slow wobble on top of a steady drift.
            var wobble = new Vector2(MathF.Sin((float)(t * 0.7 + p.Phase)), MathF.Cos((float)(t * 0.5 + p.Phase))) * 0.3f;
            var velocity = (p.Direction + wobble) * Speed * p.SpeedFactor;
            var moved = p.Position + new Vector2(velocity.X / size.X, velocity.Y / size.Y) * dt;
            p.Position = new Vector2(Wrap(moved.X), Wrap(moved.Y));
        }
    }

    void IUiDrawable.Draw(UiDrawContext context)
    {
        EnsureBuilt();
        var rect = Rect.ScreenRect;
        if (!context.IsVisible(rect)) return;
        float scale = context.Scale;
        foreach (var p in particles)
        {
            float d = p.Size * scale;
            float cx = rect.X + p.Position.X * rect.Width;
            float cy = rect.Y + p.Position.Y * rect.Height;
            // A soft dot: a faint halo under a brighter core.
            context.List.Circle(new RectangleF(cx - d, cy - d, 2 * d, 2 * d), Color.WithAlpha(Color.A * p.Alpha * 0.25f));
            context.List.Circle(new RectangleF(cx - d / 2, cy - d / 2, d, d), Color.WithAlpha(Color.A * p.Alpha));
        }
    }

    private void EnsureBuilt()
    {
        int key = HashCode.Combine(Count, Seed, MinSize, MaxSize);
        if (builtFor == key) return;
        builtFor = key;
        var random = new Random(Seed);
        particles = new Particle[Math.Max(0, Count)];
        for (int i = 0; i < particles.Length; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            particles[i] = new Particle
            {
                Position = new Vector2((float)random.NextDouble(), (float)random.NextDouble()),
                Direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)),
                SpeedFactor = 0.5f + (float)random.NextDouble(),
                Size = MinSize + (float)random.NextDouble() * (MaxSize - MinSize),
                Alpha = 0.3f + (float)random.NextDouble() * 0.5f,
                Phase = (float)(random.NextDouble() * Math.PI * 2),
            };
        }
    }

    private static float Wrap(float v) => v - MathF.Floor(v);

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Direction;
        public float SpeedFactor;
        public float Size;
        public float Alpha;
        public float Phase;
    }
}
