namespace Olvex.Runtime;

/// <summary>Frame time of a scene, advanced by its host once a frame.</summary>
public sealed class SceneTime
{
    /// <summary>Scaled duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled time since the scene started, in seconds.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    internal void Advance(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds)) seconds = 0;
        UnscaledDeltaTime = seconds;
        DeltaTime = seconds * TimeScale;
        Time += DeltaTime;
        UnscaledTime += seconds;
        FrameCount++;
    }
}
