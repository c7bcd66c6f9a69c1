namespace Olvex.Runtime;

/// <summary>
/// The single-instance rule: the first live instance of a kind wins and is kept across loads;
/// a later duplicate destroys its own object. An instance whose scene has quit no longer counts,
/// so a fresh scene (a new run of the app) can claim the kind again.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="candidate"/> becomes the instance; otherwise its object is destroyed.</summary>
    public static bool Claim<T>(T? current, T candidate) where T : Component
    {
        if (current is null || current == candidate || current.Scene.HasQuit || current.SceneObject.IsGone)
        {
            candidate.SceneObject.KeepAcrossLoads = true;
            return true;
        }
        candidate.Scene.Destroy(candidate.SceneObject);
        return false;
    }
}
