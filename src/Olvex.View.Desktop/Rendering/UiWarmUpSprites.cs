using Olvex.View.Desktop.Imaging;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Pictures of every kind the UI draws as sprites, put on the GPU as a sprite is (clamped, with
/// and without a mip chain, with sides that are and are not powers of two: a software driver
/// compiles a shader variant for each), for the shader warm-up to draw before the UI does.
/// </summary>
public sealed class UiWarmUpSprites : IDisposable
{
    /// <summary>
    /// Icons (no chain; the app's are 96 pixels square, and a texture may be wider than its
    /// picture), then thumbnails (a chain), each with both, either and neither side a power of two.
    /// </summary>
    private static readonly (int Width, int Height, bool Chain)[] Kinds =
    [
        (96, 96, false), (64, 96, false), (96, 64, false), (64, 64, false),
        (320, 288, true), (512, 256, true), (320, 256, true), (512, 288, true),
    ];

    /// <summary>How many of the kinds, from the first, the sign-in screen meets as soon as someone types (the icons' own 96-pixel kind).</summary>
    public const int SignInKinds = 1;

    private readonly TextureUploader textures;
    private readonly List<AppTexture> pictures = new();
    private int prepared;

    public UiWarmUpSprites(TextureUploader textures) => this.textures = textures;

    /// <summary>Whether every kind is on the GPU.</summary>
    public bool Prepared => prepared == Kinds.Length;

    /// <summary>Puts the next few kinds up (a piece short enough for a tick that draws nothing).</summary>
    public void PrepareStep()
    {
        for (int n = 0; n < 4 && prepared < Kinds.Length; n++)
        {
            var (w, h, chain) = Kinds[prepared++];
            var layout = chain ? MipChainLayout.For(w, h) : null;
            var picture = new AppTexture(w, h, new byte[layout?.TotalBytes ?? w * h * 4], layout?.LevelCount ?? 1);
            if (textures.UploadWhole(picture) is { } gpu)
            {
                TextureUploader.SetHorizontalRepeat(gpu, false);
                pictures.Add(picture);
            }
            else
            {
                picture.Dispose();
            }
        }
    }

    /// <summary>The textures of the pictures put up so far.</summary>
    public IReadOnlyList<uint> TextureIds()
    {
        var ids = new List<uint>();
        foreach (var picture in pictures)
        {
            if (picture.NativeHandle is GpuTexture gpu)
                foreach (var tile in gpu.Tiles) ids.Add(tile.Texture.Id);
        }
        return ids;
    }

    /// <summary>Frees the pictures (once the warm-up has drawn them).</summary>
    public void Release()
    {
        foreach (var picture in pictures)
        {
            textures.Release(picture);
            picture.Dispose();
        }
        pictures.Clear();
    }

    public void Dispose() => Release();
}
