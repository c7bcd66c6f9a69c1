using System.Diagnostics;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;
using Raylib_cs;
using AppTexture = Olvex.Runtime.Rendering.Texture2D;

namespace Olvex.Bench.Panorama;

/// <summary>
/// Panorama timings under the real renderer: JPEG decode, upload, bytes-to-first-frame, and the
/// frame time while looking round, plain and stereo. Run through run.sh (Xvfb, tjbench).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "olvex-bench-panorama");
        Directory.CreateDirectory(outDir);
        var sizes = new[] { (4096, 2048), (8192, 4096) };
        var jpegs = new Dictionary<(int, int), byte[]>();
        foreach (var size in sizes)
        {
            jpegs[size] = BenchJpegs.Create(size.Item1, size.Item2);
            File.WriteAllBytes(Path.Combine(outDir, $"pano-{size.Item1}x{size.Item2}.jpg"), jpegs[size]);
        }

        var turbo = new TurboJpegDecoder();
        var skia = new SkiaImageDecoder();
        Console.WriteLine($"libturbojpeg available: {turbo.IsAvailable}");
        foreach (var size in sizes)
        {
            Console.WriteLine($"decode {size.Item1}x{size.Item2} ({jpegs[size].Length / 1024} KiB): " +
                $"libturbojpeg median {Median(() => turbo.Decode(jpegs[size]), 7):F1} ms, SkiaSharp median {Median(() => skia.Decode(jpegs[size]), 3):F1} ms");
        }

        using var window = new RaylibWindow();
        window.Open(1280, 720, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        window.SetTargetFrameRate(0);
        var fonts = new FontCache(FontFiles.Shipped(AppContext.BaseDirectory));
        var measurer = new RaylibTextMeasurer(fonts);
        int maxTexture = GlLimits.MaxTextureSize();
        Console.WriteLine($"GL_MAX_TEXTURE_SIZE {maxTexture}; upload budget {Olvex.View.Desktop.Program.UploadBytesPerFrame / (1024 * 1024)} MiB a frame");
        using var renderer = new SceneRenderer(new TextureUploader(maxTexture, Olvex.View.Desktop.Program.UploadBytesPerFrame), fonts, measurer);
        var decoder = new CompositeImageDecoder();

        foreach (var size in sizes)
        {
            for (int run = 0; run < 3; run++)
            {
                var r = FirstFrame(renderer, decoder, measurer, jpegs[size], 1280, 720);
                Console.WriteLine($"first frame {size.Item1}x{size.Item2} at 1280x720 (run {run + 1}): shown {r.Shown:F1} ms from bytes " +
                    $"(decode + mip chain {r.Decode:F1} ms, {r.ShownFrames} frame(s)), full resolution {r.Complete:F1} ms ({r.CompleteFrames} frames), " +
                    $"longest frame {r.Longest:F1} ms; frames {string.Join(" ", r.Frames)}");
            }
        }

        ServiceRuns(renderer, decoder, measurer, turbo, outDir);

        var decoded = decoder.Decode(jpegs[(8192, 4096)])!;
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            window.Resize(w, h);
            for (int i = 0; i < 5; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            foreach (bool stereo in new[] { false, true })
                foreach (bool gpuMipmaps in new[] { false, true })
                {
                    // Without the chain behind the base level the GPU builds the mipmaps instead.
                    var image = gpuMipmaps ? decoded with { Rgba = decoded.Rgba[..(decoded.Width * decoded.Height * 4)], MipLevels = 1 } : decoded;
                    var (mean, p95) = LookAround(renderer, measurer, image, window.Width, window.Height, stereo ? StereoLens.Default : null);
                    Console.WriteLine($"frame time {window.Width}x{window.Height} {(stereo ? "stereo" : "plain")}, {(gpuMipmaps ? "GPU-built" : "decoded")} mipmaps: " +
                        $"mean {mean:F2} ms, p95 {p95:F2} ms (8192x4096 panorama)");
                }
        }
        fonts.Dispose();
        return 0;
    }

    /// <summary>
    /// Panoramas of the reference service: the address and image requests through the app's
    /// transport, then decode and upload as above; then memory over 20 opened and closed views.
    /// </summary>
    private static void ServiceRuns(SceneRenderer renderer, IImageDecoder decoder, ITextMeasurer measurer, TurboJpegDecoder turbo, string outDir)
    {
        var service = ServicePanoramas.StartAsync().GetAwaiter().GetResult();
        try
        {
            var fetched = new Dictionary<long, byte[]>();
            foreach (var (viewId, label) in ServicePanoramas.Views)
            {
                var (warmAddress, _) = service.AddressAsync(viewId).GetAwaiter().GetResult();
                var (_, generate) = service.ImageAsync(warmAddress).GetAwaiter().GetResult();
                Console.WriteLine($"service {label}: first image request (the service renders and caches it) {generate:F1} ms");
                for (int run = 0; run < 3; run++)
                {
                    var (address, addressMs) = service.AddressAsync(viewId).GetAwaiter().GetResult();
                    var (jpeg, imageMs) = service.ImageAsync(address).GetAwaiter().GetResult();
                    fetched[viewId] = jpeg;
                    var r = FirstFrame(renderer, decoder, measurer, jpeg, 1280, 720);
                    Console.WriteLine($"service {label} ({jpeg.Length / 1024} KiB) run {run + 1}: request to first panorama frame {addressMs + imageMs + r.Shown:F1} ms = " +
                        $"address {addressMs:F1} + image {imageMs:F1} + decode and mip chain {r.Decode:F1} + upload and draw {r.Shown - r.Decode:F1} ({r.ShownFrames} frame(s)); " +
                        $"full resolution after {addressMs + imageMs + r.Complete:F1} ms ({r.CompleteFrames} frames); longest frame {r.Longest:F1} ms; frames {string.Join(" ", r.Frames)}");
                }
            }
            foreach (var (viewId, label) in ServicePanoramas.Views)
            {
                File.WriteAllBytes(Path.Combine(outDir, $"service-{label}.jpg"), fetched[viewId]);
                Console.WriteLine($"decode service-{label} ({fetched[viewId].Length / 1024} KiB): libturbojpeg median {Median(() => turbo.Decode(fetched[viewId]), 7):F1} ms");
            }
            Memory(renderer, decoder, measurer, ServicePanoramas.Views.Select(v => fetched[v.ViewId]).ToArray());
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Memory(SceneRenderer renderer, IImageDecoder decoder, ITextMeasurer measurer, byte[][] jpegs)
    {
        static long Rss()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64;
        }
        long before = Rss(), gpuBefore = renderer.Textures.ResidentBytes, peak = before;
        for (int i = 0; i < 20; i++)
        {
            FirstFrame(renderer, decoder, measurer, jpegs[i % jpegs.Length], 1280, 720);
            using var self = Process.GetCurrentProcess();
            peak = Math.Max(peak, self.PeakWorkingSet64);
        }
        long after = Rss(), gpuAfter = renderer.Textures.ResidentBytes;
        Console.WriteLine($"memory over 20 opened and closed views (4096 and 8192 alternating): RSS {before / 1048576} MiB before, {after / 1048576} MiB after " +
            $"({100.0 * (after - before) / before:+0.0;-0.0}%), peak {peak / 1048576} MiB; GPU textures {gpuBefore / 1048576} MiB before, {gpuAfter / 1048576} MiB after");
    }

    private readonly record struct FirstFrameResult(double Decode, double Shown, int ShownFrames, double Complete, int CompleteFrames, double Longest, IReadOnlyList<string> Frames);

    private static FirstFrameResult FirstFrame(SceneRenderer renderer, IImageDecoder decoder,
        ITextMeasurer measurer, byte[] jpeg, int width, int height)
    {
        var total = Stopwatch.StartNew();
        var image = decoder.Decode(jpeg)!;
        double decode = total.Elapsed.TotalMilliseconds;
        var picture = new AppTexture(image.Width, image.Height, image.Rgba, image.MipLevels) { KeepPixelsAfterUpload = false };
        var scene = SceneWith(picture, measurer, width, height);
        double longest = 0, shown = 0;
        var frameTimes = new List<string>();
        int frames = 0, shownFrames = 0;
        while (true)
        {
            var frame = Stopwatch.StartNew();
            scene.Step(1 / 60f);
            renderer.Prepare(scene, null, width, height);
            Raylib.BeginDrawing();
            renderer.Draw(scene, width, height);
            double drawn = frame.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            Rlgl.DrawRenderBatchActive();
            frameTimes.Add($"{drawn:F0}+{frame.Elapsed.TotalMilliseconds - drawn:F0}");
            frames++;
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (renderer.PanoramaShown && shownFrames == 0)
            {
                shown = total.Elapsed.TotalMilliseconds;
                shownFrames = frames;
            }
            if (renderer.PanoramaComplete || frames > 200) break;
        }
        double complete = total.Elapsed.TotalMilliseconds;
        picture.Dispose();
        renderer.Prepare(scene, null, width, height); // frees the GPU copy
        return new FirstFrameResult(decode, shown, shownFrames, complete, frames, longest, frameTimes);
    }

    private static (double Mean, double P95) LookAround(SceneRenderer renderer, ITextMeasurer measurer, DecodedImage image, int width, int height, StereoLens? lens)
    {
        var picture = new AppTexture(image.Width, image.Height, image.Rgba, image.MipLevels);
        var scene = SceneWith(picture, measurer, width, height);
        var camera = scene.Find("StandardCamera")!;
        var xr = scene.Find("XrCamera")!;
        var times = new List<double>();
        for (int i = 0; i < 140; i++)
        {
            var rotation = PanoramaCheckScene.YawPitch(i * 2.5f, 20 * MathF.Sin(i * 0.1f));
            camera.Transform.LocalRotation = rotation;
            xr.Transform.LocalRotation = rotation;
            var frame = Stopwatch.StartNew();
            scene.Step(1 / 60f);
            renderer.Prepare(scene, lens, width, height);
            Raylib.BeginDrawing();
            renderer.Draw(scene, width, height);
            Raylib.EndDrawing();
            if (i >= 20) times.Add(frame.Elapsed.TotalMilliseconds);
        }
        picture.Dispose();
        renderer.Prepare(scene, null, width, height);
        times.Sort();
        return (times.Average(), times[(int)(times.Count * 0.95)]);
    }

    private static Scene SceneWith(AppTexture picture, ITextMeasurer measurer, int width, int height)
    {
        var services = new ServiceRegistry().Set<IScreen>(new FakeScreen(width, height)).Set(measurer);
        var scene = new Scene(services);
        scene.Load(PanoramaCheckScene.Build(scene, picture, 0, 0, 70));
        scene.Ui.SetWindowSize(width, height);
        return scene;
    }

    private static double Median(Action action, int runs)
    {
        action();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
