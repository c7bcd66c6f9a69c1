/*
 * Moves a float from one value to another by passing eased values to a setter; TweenEngine creates
 * each tween, advances it with the frame's seconds and removes it once IsDone is set.
 */
namespace Olvex.Runtime.Tweening;

/// <summary>One running value tween.</summary>
public sealed class Tween
{
    private readonly float from;
    private readonly float to;
    private readonly Action<float> setter;
    private float elapsed;

    internal Tween(float from, float to, float duration, Action<float> setter, object? target)
    {
        this.from = from;
        this.to = to;
        Duration = duration;
        this.setter = setter;
        Target = target;
    }

    public float Duration { get; }
    public object? Target { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Starts fast and slows towards the end: t = 0.5 gives 1 - 0.5 * 0.5 = 0.75.
    /// </summary>
    public static float EaseOutQuad(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>
    /// Leaves the value where it is, unlike Complete, which jumps to the end value.
    /// </summary>
    public void Kill() => IsDone = true;

    internal void Complete()
    {
        setter(to);
        IsDone = true;
    }

    internal void Advance(float deltaTime)
    {
        if (IsDone) return;
        elapsed += deltaTime;
        // Finishing through Complete hands over the exact end value, with no overshoot.
        if (elapsed >= Duration)
        {
            Complete();
            return;
        }
        setter(from + (to - from) * EaseOutQuad(elapsed / Duration));
    }
}
