/*
 * Checks when the decoders report a pixel buffer they give up, and with what size. Each test
 * builds a JPEG in memory, decodes it with a Recorder as the sink for abandoned buffers and
 * compares the recorded sizes with the size the buffer should have. One test lets go of a good
 * picture by hand. The other takes its cases through Decode or DecodeEarly, waits for work still
 * pending, then expects no report for a sound file and exactly one for a spoilt file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Olvex.View.Desktop.Imaging;
using SkiaSharp;

namespace Olvex.View.Desktop.Tests;

/// <summary>A picture that fails to decode reports its buffer as let go, once, and only once nothing writes to it.</summary>
public sealed class AbandonedBufferTests
{
    private static readonly TurboJpegNative Native = TurboJpegNative.TryLoad()
        ?? throw new InvalidOperationException("libturbojpeg.so.0 is not installed (apt-get install libturbojpeg0)");

    private sealed class Recorder : IAbandonedBuffers
    {
        /// <summary>
        /// The test thread polls this while a decode may still run on other threads, so the queue
        /// has to be a concurrent one.
        /// </summary>
        public ConcurrentQueue<long> Reports { get; } = new();

        public void BufferAbandoned(long bytes) => Reports.Enqueue(bytes);
    }

    /// <summary>Noise over gradients, so the scan is long enough to spoil half-way.</summary>
    private static byte[] Jpeg(int width, int height)
    {
        var random = new Random(5);
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i / 4 % width, y = i / 4 / width;
            pixels[i] = i % 4 == 3 ? (byte)255 : (byte)Math.Clamp(128 + 90 * Math.Sin(x * 0.01 + y * 0.003 * (i % 4 + 1)) + random.Next(-30, 31), 0, 255);
        }
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static byte[] CutOff(byte[] jpeg) => jpeg[..(jpeg.Length / 2)];

    /// <summary>The scan's middle third replaced by noise without markers; the file still ends properly.</summary>
    private static byte[] Corrupted(byte[] jpeg)
    {
        var spoilt = (byte[])jpeg.Clone();
        var random = new Random(9);
        int start = jpeg.Length / 3, end = 2 * jpeg.Length / 3;
        // The upper bound of Next is exclusive, so the noise stops at 254 and holds no 0xFF, the
        // byte that starts a marker.
        for (int i = start; i < end; i++) spoilt[i] = (byte)random.Next(0, 255);
        return spoilt;
    }

    [Fact]
    public void A_decoded_picture_let_go_unused_reports_its_buffer()
    {
        var recorder = new Recorder();
        var image = new CompositeImageDecoder(abandoned: recorder).Decode(Jpeg(512, 256))!;
        Assert.Empty(recorder.Reports);
        image.Abandon();
        Assert.Equal([image.Rgba.LongLength], recorder.Reports.ToArray());
    }

    /// <summary>
    /// After the size come the kind of damage, whether DecodeEarly is called instead of Decode, and
    /// the worker count.
    /// </summary>
    public static TheoryData<string, int, int, string, bool, int> Cases => new()
    {
        { "decoded whole, cut off half-way", 512, 256, "cut", false, 0 },
        { "preview first, cut off half-way", 4096, 512, "cut", true, 0 },
        { "preview first, scan corrupted in the middle", 4096, 512, "corrupt", true, 0 },
        { "split over the cores, scan corrupted in the middle", 4096, 1024, "corrupt", true, 4 },
        { "split over the cores, cut off half-way", 4096, 1024, "cut", false, 4 },
        { "preview first, sound", 4096, 512, "", true, 0 },
        { "split over the cores, sound", 4096, 1024, "", true, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_decode_reports_its_whole_buffer_once(string what, int width, int height, string spoil, bool early, int workers)
    {
        var jpeg = Jpeg(width, height);
        jpeg = spoil switch { "cut" => CutOff(jpeg), "corrupt" => Corrupted(jpeg), _ => jpeg };
        var recorder = new Recorder();
        var decoder = new TurboJpegDecoder(Native, null, workers, abandoned: recorder);

        var image = early ? decoder.DecodeEarly(jpeg) : decoder.Decode(jpeg);

        // The full decode of a picture shown early may still run: its end is what counts.
        var waited = Stopwatch.StartNew();
        // A refused picture settles once a report arrives. A delivered one settles when it has no
        // Pending at all, or when Pending is complete or failed.
        bool Settled() => image is null ? !recorder.Reports.IsEmpty : image.Pending is not { IsComplete: false, Failed: false };
        while (!Settled() && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        if (spoil == "")
        {
            Assert.True(image is not null && image.Pending is not { Failed: true }, what);
            // This is checked only after the pending decode has ended, since an earlier look could
            // miss a late report.
            Assert.Empty(recorder.Reports);
            return;
        }
        Assert.True(image is null, what);
        // A picture that gets mipmaps has one buffer for all levels, so the whole chain counts.
        // Without a layout it is the plain pixels, four bytes each.
        long expected = MipChainLayout.For(width, height)?.TotalBytes ?? (long)width * height * 4;
        // Comparing the whole list catches a second report as well as a wrong size.
        Assert.Equal([expected], recorder.Reports.ToArray());
    }
}
