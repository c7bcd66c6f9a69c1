using System.Security.Cryptography;
using System.Text;

namespace Olvex.View.Service.Security;

/// <summary>Creates 256-bit session tokens and the hashes under which they are stored.</summary>
internal static class SessionToken
{
    public static string Create() =>
        Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
