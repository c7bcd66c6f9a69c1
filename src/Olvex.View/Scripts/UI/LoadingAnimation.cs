using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;

namespace Olvex.View.UI;

/// <summary>
/// Flips an image through <see cref="sprites"/> while shown. The counter grows by twice the frame
/// time and the next sprite shows once it reaches <see cref="framerate"/>.
/// </summary>
public sealed class LoadingAnimation : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public float framerate = 0.1f;
    public Image? image;
    public int index;
    public bool isPlaying;
    public float currentTime;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        Play();
    }

    protected override void Start()
    {
        image = GetComponent<Image>();
        Play();
    }

    protected override void OnDisable() => isPlaying = false;

    /// <summary>Shows the first sprite and plays on; an empty sequence does not play.</summary>
    public void Play()
    {
        if (sprites.Length == 0) return;
        if (image is not null) image.Sprite = sprites[0];
        isPlaying = true;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        currentTime += 2f * Scene.Time.DeltaTime;
        if (currentTime < framerate) return;
        if (index >= sprites.Length) index = 0;
        if (image is not null) image.Sprite = sprites[index];
        currentTime = 0;
        index += 1;
    }
}
