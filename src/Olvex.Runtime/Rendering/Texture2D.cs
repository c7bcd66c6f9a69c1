using Olvex.Runtime.Services;

namespace Olvex.Runtime.Rendering;

/// <summary>
/// A picture in RGBA (rows top to bottom). The host uploads it to the GPU when first drawn and
/// frees the GPU copy once the texture is disposed. Disposing frees the pixels too.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[]? pixels;

    public Texture2D(int width, int height, byte[] rgba)
        : this(width, height, rgba, 1) { }

    /// <param name="mipLevels">Mipmap levels in <paramref name="rgba"/>, the picture itself included (see <see cref="MipLevels"/>).</param>
    public Texture2D(int width, int height, byte[] rgba, int mipLevels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (mipLevels < 1) throw new ArgumentOutOfRangeException(nameof(mipLevels), "A texture has at least one level.");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));
        Width = width;
        Height = height;
        MipLevels = mipLevels;
        pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// How many mipmap levels the pixels hold, each half the one before and following it in the
    /// same buffer; 1 when the host builds the mipmaps itself.
    /// </summary>
    public int MipLevels { get; }
    public string Name { get; set; } = "";

    /// <summary>Pixels, or null once disposed or once the host dropped them after upload.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>Set while a worker still writes the picture's finer mipmap levels; null when every pixel was there from the start.</summary>
    public PendingPixels? Pending { get; init; }

    /// <summary>Every pixel is in (none is still being written).</summary>
    public bool PixelsComplete => Pending is null || Pending.IsComplete;

    /// <summary>
    /// Told the pixels' size when the texture is disposed before the host ever took it up (see
    /// <see cref="DecodedImage.Abandoned"/>); the host accounts for the pixels of what it uploads.
    /// </summary>
    public Action<long>? Abandoned { get; init; }

    /// <summary>Whether the CPU copy may be dropped once the host has uploaded it.</summary>
    public bool KeepPixelsAfterUpload { get; set; } = true;

    /// <summary>Set by the host renderer; opaque to everything else.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Bumped when the pixels change so the host uploads again.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Called by the host after upload when <see cref="KeepPixelsAfterUpload"/> is false.</summary>
    public void DropPixels() => pixels = null;

    public void Dispose()
    {
        IsDisposed = true;
        var held = pixels;
        pixels = null;
        if (held is not null && NativeHandle is null) DecodedImage.Report(held.LongLength, Pending, Abandoned);
    }
}
