using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;

namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>
/// The Secret Service's encrypted session "dh-ietf1024-sha256-aes128-cbc-pkcs7": Diffie-Hellman over
/// the 1024-bit IETF group (RFC 2409, group 2), an AES-128 key by HKDF-SHA256 without salt or info,
/// secrets in AES-128-CBC with PKCS#7 padding and a fresh IV each.
/// </summary>
public sealed class DhIetf1024Sha256Aes128
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    private const int PrimeBytes = 128;

    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private readonly BigInteger privateKey;
    private byte[]? aesKey;

    public DhIetf1024Sha256Aes128()
    {
        var random = RandomNumberGenerator.GetBytes(PrimeBytes);
        privateKey = BigInteger.Remainder(new BigInteger(random, isUnsigned: true, isBigEndian: true), Prime - 3) + 2;
        PublicKey = ToBytes(BigInteger.ModPow(2, privateKey, Prime));
    }

    /// <summary>Our public value, big-endian, sent when the session is opened.</summary>
    public byte[] PublicKey { get; }

    public bool HasKey => aesKey is not null;

    /// <summary>Derives the session key from the service's public value.</summary>
    public void Complete(byte[] servicePublicKey)
    {
        var y = new BigInteger(servicePublicKey, isUnsigned: true, isBigEndian: true);
        if (y <= 1 || y >= Prime - 1) throw new CryptographicException("The service's public key is out of range.");
        var shared = ToBytes(BigInteger.ModPow(y, privateKey, Prime));
        aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, Array.Empty<byte>(), Array.Empty<byte>());
        CryptographicOperations.ZeroMemory(shared);
    }

    public (byte[] Iv, byte[] Cipher) Encrypt(byte[] plain)
    {
        using var aes = NewAes();
        var iv = RandomNumberGenerator.GetBytes(16);
        return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    public byte[] Decrypt(byte[] iv, byte[] cipher)
    {
        using var aes = NewAes();
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    private Aes NewAes()
    {
        var aes = Aes.Create();
        aes.Key = aesKey ?? throw new InvalidOperationException("The session key is not agreed yet.");
        return aes;
    }

    /// <summary>Big-endian, left-padded with zeros to the size of the prime.</summary>
    private static byte[] ToBytes(BigInteger value)
    {
        var raw = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (raw.Length >= PrimeBytes) return raw;
        var padded = new byte[PrimeBytes];
        raw.CopyTo(padded, PrimeBytes - raw.Length);
        return padded;
    }
}
