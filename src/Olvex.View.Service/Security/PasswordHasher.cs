/*
 * Turns a password into one self-describing text and checks a password against such a text. Both
 * directions go through the same derivation, and the check takes salt and iteration count from the
 * stored text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Olvex.View.Service.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 120_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        // Base64 never contains '$', so splitting on it later gives exactly four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Anything malformed, of another scheme or under 100,000 iterations fails as a wrong
        // password would, without an exception.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 100_000)
        {
            return false;
        }
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            // Uses the stored count, not the constant, so raising Iterations leaves existing
            // hashes verifiable.
            var actual = Derive(password, salt, iterations);
            // A stored hash that is not 32 bytes long compares as unequal.
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Spends the same time as a real check, for unknown accounts.</summary>
    public static void VerifyNothing(string password) =>
        Derive(password, new byte[SaltBytes], Iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations,
            HashAlgorithmName.SHA256, HashBytes);
}
