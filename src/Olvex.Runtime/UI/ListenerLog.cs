using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Olvex.Runtime.UI;

/// <summary>Logs a UI event listener that threw, with the owning object's path when known.</summary>
internal static class ListenerLog
{
    public static void Failed(Component? owner, Exception ex)
    {
        if (owner?.SceneObject is { } obj)
            obj.Scene.Log.LogError(ex, "A listener on {Path} failed: {Message}", obj.Path, ex.Message);
        else
            Trace.TraceError($"A UI event listener failed: {ex}");
    }
}
