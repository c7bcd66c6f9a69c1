using Olvex.Runtime;

namespace Olvex.View.Managers;

/// <summary>Whether a manager's instance exists in a scene that is still running.</summary>
internal static class LiveInstance
{
    public static bool Exists(Component? instance) => instance is not null && !instance.Scene.HasQuit && !instance.SceneObject.IsGone;
}
