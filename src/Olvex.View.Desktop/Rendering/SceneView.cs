using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>What the 3D pass draws this frame: the camera in use and the environment sphere's picture.</summary>
public sealed record SceneView(Camera Camera, MeshRenderer? Sphere, AppTexture? Picture)
{
    public const string StandardCameraName = "StandardCamera";

    /// <summary>
    /// The shown camera (the stereo one when <paramref name="stereo"/>, else preferably the one
    /// named "StandardCamera") and the first shown mesh renderer that carries a picture; null
    /// when no camera is shown.
    /// </summary>
    public static SceneView? Find(Scene scene, bool stereo)
    {
        Camera? chosen = null, fallback = null;
        MeshRenderer? sphere = null, bareSphere = null;
        // Once a frame: walk only shown subtrees (a hidden grid of cards has nothing to draw here).
        var pending = new Stack<SceneObject>();
        for (int i = scene.Roots.Count - 1; i >= 0; i--) pending.Push(scene.Roots[i]);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            if (!obj.ActiveInHierarchy) continue;
            foreach (var component in obj.Components)
            {
                if (!component.IsActiveAndEnabled) continue;
                if (component is Camera camera)
                {
                    bool preferred = stereo ? camera.Stereo : !camera.Stereo && obj.Name == StandardCameraName;
                    if (preferred) chosen ??= camera;
                    else if (camera.Stereo == stereo || fallback is null) fallback ??= camera;
                }
                else if (component is MeshRenderer renderer)
                {
                    var texture = renderer.Material.MainTexture;
                    if (texture is not null && !texture.IsDisposed) sphere ??= renderer;
                    else bareSphere ??= renderer;
                }
            }
            for (int i = obj.Children.Count - 1; i >= 0; i--) pending.Push(obj.Children[i]);
        }
        var used = chosen ?? fallback;
        if (used is null) return null;
        var shown = sphere ?? bareSphere;
        return new SceneView(used, shown, sphere?.Material.MainTexture);
    }
}
