using System.Collections;

namespace Olvex.Runtime.Tests;

/// <summary>A component to start routines on; records what they did.</summary>
public sealed class RoutineProbe : Component
{
    public List<string> Trace { get; } = new();
    public Action? OnUpdate { get; set; }

    protected internal override void Update() => OnUpdate?.Invoke();

    /// <summary>Logs "step N" each frame, "finally" however it ends.</summary>
    public IEnumerator Counting()
    {
        try
        {
            for (int i = 1; ; i++)
            {
                Trace.Add($"step {i}");
                yield return null;
            }
        }
        finally
        {
            Trace.Add("finally");
        }
    }
}
