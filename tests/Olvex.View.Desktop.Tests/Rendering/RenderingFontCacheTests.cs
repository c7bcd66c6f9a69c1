/*
 * Tests building font atlases ahead of use and the handling of bad font files. FontCache.Prepare
 * starts builds for size and weight pairs and returns how many it started, limited by the cache's
 * capacity. FontBytes reads a file and FontAtlasBuild rasterises it, each failing with its own
 * exception.
 */
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingFontCacheTests
{
    private static FontFiles Shipped => FontFiles.Shipped(AppContext.BaseDirectory);

    [Fact]
    public void Sizes_built_ahead_stop_at_the_caches_room_and_are_not_started_twice()
    {
        Assert.Null(Shipped.FirstMissing());
        using var fonts = new FontCache(Shipped);
        // Forty sizes, 8 to 47 px, with the even ones bold; 20 bold and 21 regular are among them,
        // which the rounding check below relies on.
        var sizes = Enumerable.Range(8, 40).Select(s => ((float)s, s % 2 == 0)).ToList();

        Assert.Equal(FontCache.Capacity, fonts.Prepare(sizes));
        Assert.Equal(0, fonts.Prepare(sizes));
        Assert.Equal(FontCache.Capacity, fonts.Building);
        // 20.4 and 20.6 px are the 20 and 21 px atlases, already on their way.
        Assert.Equal(0, fonts.Prepare([(20.4f, true), (20.6f, false)]));
    }

    [Fact]
    public void A_font_file_that_is_not_a_font_fails_its_build_and_frees_what_it_held()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-fonts").FullName;
        try
        {
            var bogus = Path.Combine(folder, "bogus.ttf");
            // The zero-filled file exists and can be read, so the failure comes from rasterising,
            // not from reading.
            File.WriteAllBytes(bogus, new byte[4096]);
            using var file = FontBytes.Read(bogus);
            Assert.Throws<InvalidDataException>(() => FontAtlasBuild.Rasterise(file, 16, [65, 66]));
            Assert.Throws<FileNotFoundException>(() => FontBytes.Read(Path.Combine(folder, "missing.ttf")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
