/*
 * Returns the key stored at a path, or creates and stores a random one when none of the right
 * length is there.
 */
using System.Security.Cryptography;

namespace Olvex.View.Service.Security;

/// <summary>A random key kept owner-only in the data directory.</summary>
internal static class SecretKeyFile
{
    public static byte[] LoadOrCreate(string path, int length)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == length)
            {
                // Permissions are tightened again on each load, not just at creation.
                OwnerOnlyWriter.Restrict(path);
                return existing;
            }
        }
        var key = RandomNumberGenerator.GetBytes(length);
        OwnerOnlyWriter.WriteAllBytes(path, key);
        return key;
    }
}
