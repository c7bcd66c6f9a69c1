/*
 * Encodes text as a PNG QR code, with error correction level M and 10 pixels per module.
 */
using QRCoder;

namespace Olvex.View.Service.Cli;

internal static class QrPng
{
    public static byte[] Encode(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(10);
    }
}
