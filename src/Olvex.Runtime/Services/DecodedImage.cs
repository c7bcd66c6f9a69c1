namespace Olvex.Runtime.Services;

/// <summary>
/// RGBA pixels, 8 bits a channel, rows top to bottom. With <see cref="MipLevels"/> above 1 the
/// buffer holds that many mipmap levels, each half the one before, after the picture itself.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba, int MipLevels = 1);
