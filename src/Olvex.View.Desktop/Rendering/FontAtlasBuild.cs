using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// One font size rasterised and packed into its atlas image in main memory: the part of loading a
/// font that needs no GL context, so it can run on a worker. <see cref="Upload"/> (on the GL thread)
/// turns it into a drawable font; <see cref="Dispose"/> frees a build that was never uploaded.
/// The atlas is made as raylib's own loader makes it (same glyphs, padding and packing), 1:1.
/// </summary>
public sealed unsafe class FontAtlasBuild : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib's loader leaves them.</summary>
    public const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontAtlasBuild(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Size = size;
        Count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    public int Size { get; }

    public int Count { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="size"/> pixels from the file's bytes and packs them.</summary>
    public static FontAtlasBuild Rasterise(FontBytes file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(file.Data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"The font could not be rasterised at {size} px.");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The atlas holds every glyph now; drawing and measuring use only it and the glyphs' metrics.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            throw new InvalidDataException($"The font's atlas could not be packed at {size} px.");
        }
        return new FontAtlasBuild(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Sends the atlas to the GPU and hands the glyphs over to the font it returns (unload it with raylib's UnloadFont).</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id == 0) throw new InvalidOperationException($"The font atlas at {Size} px could not be sent to the GPU.");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(atlas);
        var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    public void Dispose()
    {
        if (glyphs == null) return;
        Raylib.UnloadFontData(glyphs, Count);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
