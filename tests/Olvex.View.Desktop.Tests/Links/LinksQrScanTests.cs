/*
 * Checks QR reading from both ends: the service's own qr command writes PNG files in a separate
 * process, and QrImageScanner must read each one back to the link printed for it. The other test
 * separates a picture without a code, which gives null, from a file that is no picture, which
 * throws.
 */
using System.Diagnostics;
using Olvex.View.Desktop.Links;

namespace Olvex.View.Desktop.Tests;

public sealed class LinksQrScanTests
{
    [Fact]
    public async Task Codes_written_by_the_service_qr_command_scan_to_their_links()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-qr").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "olvex-view-service.dll"), "qr", "--data", Path.Combine(folder, "data"), "--out", Path.Combine(folder, "out") })
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        var printed = await service.StandardOutput.ReadToEndAsync();
        await service.WaitForExitAsync();
        Assert.Equal(0, service.ExitCode);

        // Each printed line: "<link>\t<access>\t...": the PNG is named after the slug.
        var links = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]).Where(l => l.StartsWith("https://", StringComparison.Ordinal)).ToList();
        // With no links the loop below would pass without scanning anything.
        Assert.NotEmpty(links);
        foreach (var link in links)
        {
            // A link ending in /q/AbC12 gives the slug AbC12 and so the file out/AbC12.png.
            var slug = link[(link.LastIndexOf('/') + 1)..];
            Assert.Equal(link, QrImageScanner.Scan(Path.Combine(folder, "out", slug + ".png")));
        }
    }

    [Fact]
    public void A_picture_without_a_code_gives_nothing_and_a_file_that_is_no_picture_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-qr").FullName;
        var blank = Path.Combine(folder, "blank.png");
        // The block closes the stream at its end, so the PNG is complete on disk before Scan opens
        // it.
        using (var bitmap = new SkiaSharp.SKBitmap(200, 200))
        {
            bitmap.Erase(SkiaSharp.SKColors.White);
            using var stream = File.Create(blank);
            bitmap.Encode(stream, SkiaSharp.SKEncodedImageFormat.Png, 100);
        }
        Assert.Null(QrImageScanner.Scan(blank));

        var text = Path.Combine(folder, "note.png");
        File.WriteAllText(text, "not a picture");
        Assert.Throws<InvalidDataException>(() => QrImageScanner.Scan(text));
    }
}
