using System.Numerics;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>The 3D side of a frame: window size, stereo lens, camera and sphere turns, field of view, and the picture with its version.</summary>
public readonly record struct FrameView(int Width, int Height, StereoLens? Lens, Quaternion Camera, Quaternion Sphere, float FieldOfView,
    AppTexture? Picture, int PictureVersion, bool PictureDisposed)
{
    public static FrameView Of(SceneView? view, StereoLens? lens, int width, int height) => new(width, height, lens,
        view?.Camera.Transform.Rotation ?? Quaternion.Identity,
        view?.Sphere?.Transform.Rotation ?? Quaternion.Identity,
        view?.Camera.FieldOfView ?? 0,
        view?.Picture, view?.Picture?.Version ?? 0, view?.Picture?.IsDisposed ?? false);
}
