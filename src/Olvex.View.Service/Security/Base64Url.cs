/*
 * Encodes bytes as unpadded, URL-safe Base64 text by delegating to .NET.
 */
namespace Olvex.View.Service.Security;

internal static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) =>
        System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
