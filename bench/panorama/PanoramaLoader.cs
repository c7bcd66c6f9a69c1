using System.Collections;
using System.Diagnostics;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Rendering;

namespace Olvex.Bench.Panorama;

/// <summary>
/// Fetches the panorama the way the viewer does (a texture exchange: the body decoded on a worker,
/// the texture handed over on the main thread and its pixels dropped after upload) and puts it on
/// the sphere.
/// </summary>
internal sealed class PanoramaLoader : Component
{
    public MeshRenderer? Sphere { get; set; }

    /// <summary>Stopwatch timestamp of the send: the bytes are in memory from then on.</summary>
    public long SentAt { get; private set; }

    public double DecodedAfterMs { get; private set; } = double.NaN;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        using var request = Scene.Http.GetTexture("https://bench.invalid/panorama.jpg");
        SentAt = Stopwatch.GetTimestamp();
        yield return request.Send();
        DecodedAfterMs = Stopwatch.GetElapsedTime(SentAt).TotalMilliseconds;
        var texture = request.Outcome == HttpOutcome.Success ? request.TakeTexture() : null;
        if (texture is null) throw new InvalidOperationException($"The panorama did not decode: {request.Error}");
        texture.KeepPixelsAfterUpload = false;
        Sphere!.Material.MainTexture = texture;
    }
}
