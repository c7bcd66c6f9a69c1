/*
 * Looks up one typeface when the object is created, first by family name and then among known font
 * files, and hands out fonts of any size based on it. The typeface is shared by those fonts and
 * lives until Dispose.
 */
using SkiaSharp;

namespace Olvex.View.Service.Images;

/// <summary>Finds a bold sans-serif typeface; null when the machine has none.</summary>
internal sealed class TypefaceSource : IDisposable
{
    private static readonly string[] CandidateFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly SKTypeface? typeface = Find();

    /// <summary>
    /// Makes a new SKFont on each call, which the caller owns; null tells the caller to draw text
    /// without a font.
    /// </summary>
    public SKFont? Font(float size) => typeface is null ? null : new SKFont(typeface, size);

    public void Dispose() => typeface?.Dispose();

    private static SKTypeface? Find()
    {
        var named = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
        // The test is the glyph count, not the name, so a family substituted by the platform is
        // accepted while an empty typeface is released and the search goes on.
        if (named is not null && named.GlyphCount > 0)
        {
            return named;
        }
        named?.Dispose();
        foreach (var file in CandidateFiles)
        {
            if (File.Exists(file))
            {
                var loaded = SKTypeface.FromFile(file);
                if (loaded is not null && loaded.GlyphCount > 0)
                {
                    return loaded;
                }
                loaded?.Dispose();
            }
        }
        return null;
    }
}
