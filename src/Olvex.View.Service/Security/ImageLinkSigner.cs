/*
 * Signs an image link with HMAC-SHA256 over its workspace, directory, file link and expiry, and
 * checks one by computing the signature again from the same values.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Olvex.View.Service.Security;

/// <summary>Signs and checks the short-lived image addresses.</summary>
internal sealed class ImageLinkSigner(byte[] key, TimeProvider clock)
{
    public string Sign(long workspaceId, string directory, Guid fileLink, long expiresUnixSeconds) =>
        Base64Url.Encode(HMACSHA256.HashData(key, Payload(workspaceId, directory, fileLink, expiresUnixSeconds)));

    public ImageLinkCheck Check(long workspaceId, string directory, Guid fileLink, string? expires, string? signature)
    {
        // NumberStyles.None takes digits only, so a sign or space is refused. A real signature has
        // 43 characters, well under the cap of 64.
        if (string.IsNullOrEmpty(signature) || signature.Length > 64
            || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresAt))
        {
            return ImageLinkCheck.BadSignature;
        }
        var expected = Encoding.ASCII.GetBytes(Sign(workspaceId, directory, fileLink, expiresAt));
        var given = Encoding.ASCII.GetBytes(signature);
        // The signature is settled first, so Expired is reported only for a link signed with this
        // key.
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return ImageLinkCheck.BadSignature;
        }
        // The expiry second itself still counts: 100 is Valid at second 100 and Expired at 101.
        return expiresAt < clock.GetUtcNow().ToUnixTimeSeconds() ? ImageLinkCheck.Expired : ImageLinkCheck.Valid;
    }

    private static byte[] Payload(long workspaceId, string directory, Guid fileLink, long expires) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{workspaceId}/{directory}/{fileLink:D}/{expires}"));
}
