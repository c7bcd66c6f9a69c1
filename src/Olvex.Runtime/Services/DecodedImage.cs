namespace Olvex.Runtime.Services;

/// <summary>
/// RGBA pixels, 8 bits a channel, rows top to bottom. With <see cref="MipLevels"/> above 1 the
/// buffer holds that many mipmap levels, each half the one before, after the picture itself.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba, int MipLevels = 1)
{
    /// <summary>Set when the picture comes out before its finer levels are written (see <see cref="IImageDecoder.DecodeEarly"/>).</summary>
    public Rendering.PendingPixels? Pending { get; init; }

    /// <summary>
    /// Told the buffer's size when the picture is let go without ever reaching the host (see
    /// <see cref="Abandon"/>), so the host can give a large buffer's memory back; any thread.
    /// </summary>
    public Action<long>? Abandoned { get; init; }

    /// <summary>The picture will not be used: reports its buffer to <see cref="Abandoned"/>, once no worker writes to it.</summary>
    public void Abandon() => Report(Rgba.LongLength, Pending, Abandoned);

    internal static void Report(long bytes, Rendering.PendingPixels? pending, Action<long>? abandoned)
    {
        if (abandoned is null) return;
        if (pending is null) abandoned(bytes);
        else pending.AfterWriting(() => abandoned(bytes));
    }
}
