namespace Olvex.View.Service.Security;

/// <summary>
/// The image-link signing key: from the <c>ImageSigningKey</c> setting (base64) or the
/// <c>ImageSigningKeyFile</c> file, which instances behind one address share; otherwise the key
/// generated once in the data folder.
/// </summary>
internal static class SigningKeySource
{
    public const int MinimumLength = 32;
    private const string GeneratedFileName = "image-signing.key";

    public static byte[] Load(ReferenceServiceOptions options, string dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(options.ImageSigningKey))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(options.ImageSigningKey.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("The ImageSigningKey setting is not base64 text.");
            }
            return CheckLength(key, "The ImageSigningKey setting");
        }
        if (!string.IsNullOrWhiteSpace(options.ImageSigningKeyFile))
        {
            return CheckLength(SecretFile.Read(options.ImageSigningKeyFile, "image signing key"), "The image signing key file");
        }
        return SecretKeyFile.LoadOrCreate(Path.Combine(dataDirectory, GeneratedFileName), MinimumLength);
    }

    private static byte[] CheckLength(byte[] key, string what) =>
        key.Length >= MinimumLength
            ? key
            : throw new InvalidOperationException($"{what} holds {key.Length} bytes; at least {MinimumLength} are needed.");
}
