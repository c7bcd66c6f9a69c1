using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The TTF fonts rasterised at the pixel sizes in use, so text is drawn 1:1 and stays crisp.
/// Sizes above <see cref="LargestAtlas"/> scale that atlas up with bilinear filtering; the least
/// recently used sizes are unloaded beyond <see cref="Capacity"/>.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const int LargestAtlas = 128;
    public const int Capacity = 24;

    private readonly FontFiles files;
    private readonly int[] codepoints = Codepoints();
    private readonly Dictionary<(int Size, bool Bold), (Font Font, long LastUse)> fonts = new();
    private long clock;

    public FontCache(FontFiles files) => this.files = files;

    /// <summary>The font to draw <paramref name="pixelSize"/> text with, and the size to pass to raylib.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, LargestAtlas);
        var key = (size, bold);
        clock++;
        if (fonts.TryGetValue(key, out var entry))
        {
            fonts[key] = (entry.Font, clock);
            return entry.Font;
        }
        if (fonts.Count >= Capacity) EvictOldest();
        var font = Raylib.LoadFontEx(bold ? files.Bold : files.Regular, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
            throw new FileNotFoundException($"The font file {(bold ? files.Bold : files.Regular)} could not be loaded at {size} px.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[key] = (font, clock);
        return font;
    }

    private void EvictOldest()
    {
        var oldest = fonts.MinBy(f => f.Value.LastUse);
        Raylib.UnloadFont(oldest.Value.Font);
        fonts.Remove(oldest.Key);
    }

    /// <summary>Latin text, the typographic marks the app uses, and arrows.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var (font, _) in fonts.Values) Raylib.UnloadFont(font);
        fonts.Clear();
    }
}
