/*
 * Checks that decoding one JPEG in parts on several workers gives the same bytes as libturbojpeg's
 * decode of the whole file, or refuses with a reason. Pictures come from Skia or from the cjpeg
 * program, which must be installed, and most tests go through Split, which runs both decoders and
 * compares. Other tests cover grown Huffman tables, restart markers, damaged or cut files and
 * headers that disagree with their data. Two more check how TurboJpegDecoder chooses and logs its
 * path, and when SpeculativeScanner stops recording.
 */
using System.Diagnostics;
using Olvex.View.Desktop.Imaging;
using SkiaSharp;

namespace Olvex.View.Desktop.Tests;

/// <summary>The split decode against libturbojpeg's own decode of the whole file: the same bytes, or a refusal.</summary>
public sealed class SplitJpegDecoderTests
{
    private static readonly TurboJpegNative Native = TurboJpegNative.TryLoad()
        ?? throw new InvalidOperationException("libturbojpeg.so.0 is not installed (apt-get install libturbojpeg0)");

    /// <summary>Noise over gradients, so every share of the scan is busy.</summary>
    private static byte[] Pixels(int width, int height, int channels, int seed = 3)
    {
        var random = new Random(seed);
        var pixels = new byte[width * height * channels];
        for (int i = 0; i < pixels.Length; i++)
        {
            int c = i % channels, x = i / channels % width, y = i / channels / width;
            // The sine and the noise keep values between 8 and 248. The fixed seed gives the same
            // picture on each run.
            pixels[i] = (byte)Math.Clamp(128 + 90 * Math.Sin(x * 0.01 + c + y * 0.004 * (c + 1)) + random.Next(-30, 31), 0, 255);
        }
        return pixels;
    }

    private static byte[] Skia(int width, int height, int quality = 90)
    {
        var rgb = Pixels(width, height, 3);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (int p = 0; p < width * height; p++)
            bitmap.SetPixel(p % width, p / width, new SKColor(rgb[3 * p], rgb[3 * p + 1], rgb[3 * p + 2]));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>libjpeg-turbo's cjpeg on a PPM (or PGM with <paramref name="grey"/>) of <paramref name="pixels"/>.</summary>
    private static byte[] Cjpeg(int width, int height, string arguments, bool grey = false, byte[]? pixels = null)
    {
        // The default pixels must match the header below: one byte a pixel for P5, three for P6.
        pixels ??= Pixels(width, height, grey ? 1 : 3);
        var header = System.Text.Encoding.ASCII.GetBytes($"{(grey ? "P5" : "P6")}\n{width} {height}\n255\n");
        var start = new ProcessStartInfo("cjpeg", arguments) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cjpeg did not start (apt-get install libjpeg-turbo-progs)");
        var output = new MemoryStream();
        // Reading starts before the input is written. Otherwise cjpeg could block on a full output
        // pipe while this thread blocks on a full input pipe.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(header);
        process.StandardInput.BaseStream.Write(pixels);
        // Closing the input tells cjpeg that the picture has ended; the reader then runs until
        // cjpeg closes its output.
        process.StandardInput.Close();
        reading.Wait();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output.ToArray();
    }

    /// <summary>libturbojpeg's decode of the whole file, or null where it refuses the file (an error or a warning).</summary>
    private static byte[]? Whole(byte[] jpeg)
    {
        var image = new TurboJpegDecoder(Native, null, workers: 0).Decode(jpeg);
        // Cuts off the mipmap levels behind the picture, since the split decoder is given a buffer
        // for the pixels alone.
        return image?.Rgba[..(image.Width * image.Height * 4)];
    }

    /// <summary>Splits <paramref name="jpeg"/>: true and the whole decode's exact bytes, or false with the reason.</summary>
    private static bool Split(byte[] jpeg, int workers, out string reason)
    {
        var expected = Whole(jpeg);
        var frame = JpegMarkerParser.Parse(jpeg, out _);
        // When the headers cannot be parsed, a small buffer still lets TryDecode run and give its
        // reason for refusing.
        var pixels = new byte[frame is null ? 4 : frame.Width * frame.Height * 4];
        bool split = new SplitJpegDecoder(Native, workers).TryDecode(jpeg, pixels, out reason);
        if (!split) return false;
        // Success counts only if the whole decode accepts the file too, so damage that
        // libturbojpeg notices must not slip through the split path.
        Assert.True(expected is not null, "split a file that libturbojpeg refuses or warns about");
        int first = pixels.AsSpan().CommonPrefixLength(expected);
        // A common prefix as long as the expected bytes means that all are equal. Otherwise it is
        // the first wrong byte: at width 1000, byte 8000 is in row 2.
        Assert.True(first == expected.Length, $"pixels differ from the whole decode, first at byte {first} (row {first / 4 / Math.Max(1, WidthOf(jpeg))})");
        return true;
    }

    private static int WidthOf(byte[] jpeg) => JpegMarkerParser.Parse(jpeg, out _)?.Width ?? 1;

    /// <summary>
    /// Empty arguments select Skia's encoder instead of cjpeg. Grey entries need both the flag, for
    /// one-channel input, and -grayscale. Sizes that are no multiple of the MCU leave partly used
    /// blocks at the edges.
    /// </summary>
    public static TheoryData<string, int, int, string, bool, int> Splittable => new()
    {
        { "skia 4:2:0, odd size", 1000, 611, "", false, 7 },
        { "4:2:0 optimised", 1024, 640, "-quality 92 -optimize -sample 2x2", false, 13 },
        { "4:2:2", 997, 480, "-quality 85 -sample 2x1", false, 5 },
        { "4:4:4", 640, 517, "-quality 95 -sample 1x1 -optimize", false, 9 },
        { "4:4:0", 640, 400, "-quality 80 -sample 1x2", false, 6 },
        { "grey", 803, 600, "-quality 90 -grayscale -optimize", true, 8 },
        { "one worker", 512, 300, "-quality 90", false, 1 },
        { "restart every row, 4:2:0", 1000, 600, "-quality 90 -restart 1", false, 7 },
        { "restart every 3 rows, 4:2:0 (wide seams)", 800, 904, "-quality 85 -restart 3", false, 6 },
        { "restart every 7 MCUs, 4:2:2", 1000, 480, "-quality 90 -sample 2x1 -restart 7B", false, 5 },
        { "restart, grey", 640, 480, "-quality 90 -grayscale -restart 2", true, 4 },
    };

    [Theory]
    [MemberData(nameof(Splittable))]
    public void A_splittable_picture_decodes_to_the_same_bytes(string name, int width, int height, string arguments, bool grey, int workers)
    {
        var jpeg = arguments == "" ? Skia(width, height) : Cjpeg(width, height, arguments, grey);
        Assert.True(Split(jpeg, workers, out var reason), $"{name}: refused ({reason})");
    }

    [Fact]
    public void A_dc_value_whose_category_the_optimised_table_lacks_is_coded_with_a_grown_table()
    {
        // Plain 254 grey with one 191 block first: the DC table codes categories 0 and 9 only,
        // while every band after the first starts at a DC value of category 10.
        int width = 256, height = 256;
        var pixels = new byte[width * height];
        Array.Fill(pixels, (byte)254);
        // At quality 100 a flat block has a DC value of 8 * (grey - 128): 504 for 191 and 1008 for
        // 254. The steps 0 to 504 and 504 to 1008 are both category 9 and later steps are 0, but a
        // band that starts from 0 must code 1008, which is category 10.
        for (int y = 0; y < 8; y++) pixels.AsSpan(y * width, 8).Fill(191);
        var jpeg = Cjpeg(width, height, "-quality 100 -grayscale -optimize", grey: true, pixels: pixels);
        var table = JpegMarkerParser.Parse(jpeg, out _)!.DcTables[0]!;
        // A length of 0 means the symbol has no code. This proves that the picture really forces
        // the table to grow.
        Assert.Equal(0, table.CodeOf(10, out _));
        Assert.True(Split(jpeg, 4, out var reason), reason);
    }

    /// <summary>
    /// Each entry pairs a cjpeg switch with text that the refusal reason must contain.
    /// </summary>
    public static TheoryData<string, string> Unsplittable => new()
    {
        { "-progressive", "frame type" },
        { "-arithmetic", "frame type" },
    };

    [Theory]
    [MemberData(nameof(Unsplittable))]
    public void Other_kinds_of_jpeg_are_refused_with_their_reason(string arguments, string reason)
    {
        var jpeg = Cjpeg(640, 480, "-quality 90 " + arguments);
        Assert.False(Split(jpeg, 6, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void Restart_markers_out_of_sequence_or_missing_are_refused()
    {
        var jpeg = Cjpeg(640, 480, "-quality 90 -restart 1");
        // Restart markers count from 0xD0 to 0xD7 and start over, so 0xD3 is number 3, the fourth
        // in the scan.
        int marker = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xD3]);
        var wrong = (byte[])jpeg.Clone();
        wrong[marker + 1] = 0xD4;
        Assert.False(Split(wrong, 6, out var reason));
        Assert.Contains("restart marker 3", reason);
        // Dropping both bytes joins two intervals, and the next marker found is number 4 where 3
        // is due.
        var missing = jpeg[..marker].Concat(jpeg[(marker + 2)..]).ToArray();
        Assert.False(Split(missing, 6, out reason));
        Assert.Contains("restart", reason);
        // The last 200 bytes give way to an end marker, so the file closes properly but its scan
        // is short.
        Assert.False(Split(jpeg[..^200].Concat(new byte[] { 0xFF, 0xD9 }).ToArray(), 6, out reason));
    }

    [Fact]
    public void The_decoder_splits_large_pictures_complete_at_once_and_logs_why_one_decodes_whole()
    {
        var log = new Olvex.Runtime.Services.Fakes.CapturingLogger();
        var decoder = new TurboJpegDecoder(Native, null, workers: 8, log);
        var whole = new TurboJpegDecoder(Native, null, workers: 0);

        var baseline = Cjpeg(2560, 1600, "-quality 90");
        var early = decoder.DecodeEarly(baseline)!;
        // A split decode finishes before the call returns, so even DecodeEarly leaves nothing
        // pending.
        Assert.Null(early.Pending);
        Assert.True(early.Rgba.AsSpan().SequenceEqual(whole.Decode(baseline)!.Rgba), "the split picture or its mip chain differs");
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Debug, "2560x1600 JPEG decoded over the cores"), string.Join("\n", log.Entries));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("one core", StringComparison.Ordinal));

        var progressive = Cjpeg(2560, 1600, "-quality 90 -progressive");
        Assert.NotNull(decoder.Decode(progressive));
        // A progressive file cannot be split, so DecodeEarly falls back to a preview with the full
        // decode still to follow.
        Assert.NotNull(decoder.DecodeEarly(progressive)!.Pending);
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Debug, "2560x1600 JPEG decodes on one core: frame type 0xC2"), string.Join("\n", log.Entries));
    }

    [Fact]
    public void A_cut_off_file_is_refused_and_the_app_still_refuses_it()
    {
        var jpeg = Skia(2560, 1600);
        var cut = jpeg[..(jpeg.Length * 2 / 3)];
        Assert.False(Split(cut, 8, out _));
        var decoder = new TurboJpegDecoder(Native, null, workers: 8);
        // The fallback to the whole decode must refuse the cut file too, not deliver a partly
        // filled picture.
        Assert.Null(decoder.Decode(cut));
        Assert.Null(decoder.DecodeEarly(cut));
    }

    [Theory]
    [InlineData("-quality 90 -optimize")]
    [InlineData("-quality 90 -restart 1")]
    public void Corrupt_or_hostile_bytes_never_crash_and_never_give_other_pixels(string arguments)
    {
        var jpeg = Cjpeg(320, 240, arguments);
        var frame = JpegMarkerParser.Parse(jpeg, out _)!;
        var random = new Random(11);
        int refused = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            var bad = (byte[])jpeg.Clone();
            // Mostly the entropy-coded data, sometimes the headers.
            int from = trial % 4 == 0 ? 2 : frame.EntropyStart;
            // Flips one bit at a time, one to five times depending on the trial.
            for (int i = 0; i < 1 + trial % 5; i++) bad[random.Next(from, bad.Length - 2)] ^= (byte)(1 << random.Next(8));
            // A damaged file may still be split, as long as Split finds the same pixels as in the
            // whole decode; its own assertions fail the test otherwise.
            if (!Split(bad, 5, out _)) refused++;
        }
        // Without this the loop would also pass if no flip ever led to a refusal.
        Assert.True(refused > 0, "no corruption was refused");

        // Tries prefixes of 0, 97, 194 and more bytes, so cuts fall in the headers as well as in
        // the scan, and empty input is included.
        for (int length = 0; length < jpeg.Length; length += 97) Assert.False(Split(jpeg[..length], 5, out _));

        // A frame taller than its data: the scan runs out of MCUs and refuses; a buffer too small is refused first.
        var tall = (byte[])jpeg.Clone();
        int sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // The height is stored high byte first, five bytes after the start of the frame marker.
        // 960 becomes 3 and 192, while the scan still holds data for 240 rows.
        tall[sof + 5] = 960 >> 8;
        tall[sof + 6] = 960 & 0xFF;
        Assert.False(new SplitJpegDecoder(Native, 5).TryDecode(tall, new byte[320 * 960 * 4], out var reason));
        Assert.Contains("fewer", reason);
        // One byte short of the 307,200 the picture needs.
        Assert.False(new SplitJpegDecoder(Native, 5).TryDecode(jpeg, new byte[320 * 240 * 4 - 1], out reason));
        Assert.Contains("buffer", reason);
    }

    [Fact]
    public void A_scan_far_longer_than_its_frame_stops_recording_and_is_refused()
    {
        // 32,768 MCUs of data under a frame header that claims 1,024 of them.
        var jpeg = Cjpeg(1024, 2048, "-quality 90 -grayscale", grey: true);
        int sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // A height of 64 is 8 rows of 128 grey blocks, the 1,024 MCUs claimed; the scan keeps its
        // 256 rows.
        jpeg[sof + 5] = 0;
        jpeg[sof + 6] = 64;
        var frame = JpegMarkerParser.Parse(jpeg, out var why)!;
        Assert.True(frame is not null, why);
        var scanner = new SpeculativeScanner(frame, EntropyData.Unstuff(jpeg, frame.EntropyStart));
        Assert.Null(scanner.Scan(4, out var reason));
        // Shows that the scan ended because its room for records ran out, which keeps the
        // recording bounded by the frame and not by the length of the data.
        Assert.True(scanner.OutOfRecords, reason);
        Assert.Contains("more MCUs than its frame", reason);
    }
}
