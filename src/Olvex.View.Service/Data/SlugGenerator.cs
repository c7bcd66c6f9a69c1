using System.Security.Cryptography;

namespace Olvex.View.Service.Data;

/// <summary>Short random base62 codes for QR links.</summary>
internal sealed class SlugGenerator
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int Length = 6;

    public string Create() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));

    /// <summary>True for text that can be a slug: 1 to 32 letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormed(string? slug) =>
        !string.IsNullOrEmpty(slug) && slug.Length <= 32 && slug.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
