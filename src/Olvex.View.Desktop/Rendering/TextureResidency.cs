using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Which app textures have a GPU copy, and freeing the copies of those that were disposed,
/// replaced by new pixels or forgotten by everyone (the app texture itself is only weakly held).
/// </summary>
public sealed class TextureResidency(MemoryReturn? memory = null) : IDisposable
{
    private readonly List<(WeakReference<AppTexture> Owner, GpuTexture Gpu)> live = new();

    public int Count => live.Count;

    /// <summary>GPU memory held by the live textures.</summary>
    public long ResidentBytes => live.Sum(e => e.Gpu.Bytes + (e.Gpu.Preview?.Bytes ?? 0));

    public void Track(AppTexture texture, GpuTexture gpu)
    {
        texture.NativeHandle = gpu;
        live.Add((new WeakReference<AppTexture>(texture), gpu));
    }

    /// <summary>Frees the GPU copy of every texture that was disposed, replaced or forgotten.</summary>
    public void ReleaseUnused()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = live[i];
            bool gone = !owner.TryGetTarget(out var texture) || texture.IsDisposed || !ReferenceEquals(texture.NativeHandle, gpu);
            if (!gone) continue;
            FreeAndCount(gpu);
            if (texture is not null && ReferenceEquals(texture.NativeHandle, gpu)) texture.NativeHandle = null;
            live.RemoveAt(i);
        }
    }

    /// <summary>Frees the texture's GPU copy now.</summary>
    public void Forget(AppTexture texture, GpuTexture gpu)
    {
        FreeAndCount(gpu);
        live.RemoveAll(e => ReferenceEquals(e.Gpu, gpu));
        texture.NativeHandle = null;
    }

    private void FreeAndCount(GpuTexture gpu)
    {
        memory?.GpuFreed(gpu.Bytes + (gpu.Preview?.Bytes ?? 0));
        // A picture let go before its upload ended took its pixels with it.
        if (!gpu.Ready) memory?.PixelsDropped(gpu.Chain?.TotalBytes ?? gpu.Bytes);
        Free(gpu);
    }

    /// <summary>Deletes the GL textures of <paramref name="gpu"/> and of its preview.</summary>
    public static void Free(GpuTexture gpu)
    {
        foreach (var tile in gpu.Tiles)
            if (tile.Texture.Id != 0) Rlgl.UnloadTexture(tile.Texture.Id);
        if (gpu.Preview is { } preview) Free(preview);
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in live)
        {
            Free(gpu);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.NativeHandle, gpu)) t.NativeHandle = null;
        }
        live.Clear();
    }
}
