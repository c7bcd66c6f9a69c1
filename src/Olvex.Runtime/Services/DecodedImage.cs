namespace Olvex.Runtime.Services;

/// <summary>RGBA pixels, 8 bits a channel, rows top to bottom.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
