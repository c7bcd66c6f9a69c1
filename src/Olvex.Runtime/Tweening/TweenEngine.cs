namespace Olvex.Runtime.Tweening;

/// <summary>Value tweens advanced once a frame. The default easing is ease-out quad.</summary>
public sealed class TweenEngine
{
    private readonly List<Tween> active = new();

    public bool Initialized { get; private set; }
    public int ActiveCount => active.Count;

    /// <summary>Sets up the engine with its default settings. Calling it again changes nothing.</summary>
    public void Init() => Initialized = true;

    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween To(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        var tween = new Tween(from, to, duration, setter, target);
        active.Add(tween);
        if (duration <= 0) tween.Complete();
        return tween;
    }

    /// <summary>Stops every running tween on <paramref name="target"/>.</summary>
    public void Kill(object target)
    {
        foreach (var t in active) if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    internal void Advance(float deltaTime)
    {
        if (active.Count == 0) return;
        foreach (var t in active.ToArray()) t.Advance(deltaTime);
        active.RemoveAll(t => t.IsDone);
    }
}
