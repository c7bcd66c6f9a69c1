/*
 * Checks how start font sizes are kept in a text file per device profile: what is saved, which
 * lines are accepted and where the list ends. xUnit builds a new instance for each test, so each
 * gets its own temporary folder, deleted in Dispose.
 */
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Tests;

public sealed class RenderingStartFontSizesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("olvex-start-fonts").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Sizes_saved_come_back_in_their_order()
    {
        // The folder does not exist yet: Load must answer with an empty list and Save must create
        // it.
        var sizes = new StartFontSizes(Path.Combine(folder, "not-made-yet"), "desktop");
        Assert.Empty(sizes.Load());
        sizes.Save([(96, true), (38, false), (15, true), (12, false)]);
        Assert.Equal([(96f, true), (38f, false), (15f, true), (12f, false)], sizes.Load());
        // Each device profile keeps its own list.
        Assert.Empty(new StartFontSizes(Path.Combine(folder, "not-made-yet"), "phone").Load());
    }

    /// <summary>
    /// In the first case 38, the trimmed 20 and the bold 24 survive; -4, 3 and 129 are refused as
    /// sizes, and the second plain 38 as a repeat.
    /// </summary>
    [Theory]
    [InlineData("38\n\n38 italic\n-4\n3\n129\n 20 \n1e2\n38 bold bold\nx\n38\n24 bold", "38,20,24b")]
    [InlineData("", "")]
    public void Lines_that_are_not_a_size_are_passed_over_and_a_size_comes_once(string file, string expected)
    {
        File.WriteAllText(Path.Combine(folder, "start-font-sizes-desktop.txt"), file);
        var loaded = new StartFontSizes(folder, "desktop").Load().Select(s => $"{s.PixelSize}{(s.Bold ? "b" : "")}");
        Assert.Equal(expected, string.Join(",", loaded));
    }

    [Fact]
    public void A_long_list_is_cut_at_the_caches_room_and_a_huge_file_is_not_read()
    {
        var file = Path.Combine(folder, "start-font-sizes-desktop.txt");
        File.WriteAllLines(file, Enumerable.Range(10, 60).Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var loaded = new StartFontSizes(folder, "desktop").Load();
        Assert.Equal(FontCache.Capacity, loaded.Count);
        // The file holds 10 to 69 in rising order, so a first size of 10 shows that the end is
        // cut.
        Assert.Equal(10f, loaded[0].PixelSize);

        // The good first line must not be returned either: the file is over the limit by three
        // bytes.
        File.WriteAllText(file, "20\n" + new string('x', StartFontSizes.MaxFileBytes));
        Assert.Empty(new StartFontSizes(folder, "desktop").Load());
    }
}
