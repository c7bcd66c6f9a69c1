/*
 * Prepares JPEGs on disk and in memory, then runs the chosen benchmark sections in a fixed order,
 * whatever order the arguments name them in. Main starts one panorama service for the whole run
 * and disposes it in a finally block. The decode section reads its input back from the output
 * folder, so the files have to be written before it starts. Arrival and look share one window,
 * font cache and renderer, while the remaining sections get the service or build their own setup.
 * Repeated timings are reduced through MedianOf, and results go to the console.
 */
using System.Diagnostics;
using System.Globalization;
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
/// Panorama timings through the app's own code: the decoder against libjpeg-turbo's tjbench on the
/// same file, interleaved; a panorama arriving through the frame loop (first pixels, full
/// resolution, the longest frame); the frame time looking round, plain and stereo; and the real
/// app in its own process (start, idle CPU, memory over opened and closed views). Run through run.sh.
/// Arguments: the output folder, then optionally the sections to run (decode arrival look process;
/// idle, the sign-in and selection screens left alone, thumbnails, a view grid's thumbnails
/// arriving in the real app, and wheel, the real app wheeling through a project of 300 views with
/// thumbnails of the demo's size and of 1024x512, and failed, the real app opening spoilt 8192x4096
/// panoramas one after another; these run only when named).
/// </summary>
public static class Program
{
    /// <summary>
    /// Shared by the decode comparison and the arrivals, so both report medians over the same
    /// number of rounds.
    /// </summary>
    private const int Rounds = 5;

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "olvex-bench-panorama");
        // Naming any section replaces the default set rather than adding to it, and a name that
        // matches no check below runs nothing.
        var sections = args.Length > 1 ? args[1..].ToHashSet() : ["decode", "arrival", "look", "process"];
        Directory.CreateDirectory(outDir);
        var sizes = new[] { (4096, 2048), (8192, 4096) };
        var jpegs = new Dictionary<(int, int), byte[]>();
        foreach (var size in sizes)
        {
            jpegs[size] = BenchJpegs.Create(size.Item1, size.Item2);
            File.WriteAllBytes(Path.Combine(outDir, $"pano-{size.Item1}x{size.Item2}.jpg"), jpegs[size]);
        }
        Console.WriteLine($"Olvex View panorama benchmark, {DateTime.UtcNow:u}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        // Both settings can change what large allocations cost, so they are printed beside the
        // timings they may explain.
        Console.WriteLine($"GLIBC_TUNABLES {Environment.GetEnvironmentVariable("GLIBC_TUNABLES") ?? "(none)"}; transparent huge pages {HugePages()}");

        // Blocking here and below keeps Main on its starting thread. The window's GL context is
        // bound to the thread that opens it, and an await in a console program could resume on
        // another.
        var service = ServicePanoramas.StartAsync().GetAwaiter().GetResult();
        try
        {
            var servicePictures = new Dictionary<string, byte[]>();
            foreach (var (viewId, label) in ServicePanoramas.Views)
            {
                var (address, _) = service.AddressAsync(viewId).GetAwaiter().GetResult();
                servicePictures[label] = service.ImageAsync(address).GetAwaiter().GetResult().Jpeg;
                File.WriteAllBytes(Path.Combine(outDir, $"service-{label}.jpg"), servicePictures[label]);
            }

            if (sections.Contains("decode")) DecodeAgainstTjbench(outDir);
            // The window opens just for the two sections that draw in this process; the others run
            // without one.
            if (sections.Overlaps(["arrival", "look"]))
            {
                using var window = new RaylibWindow();
                window.Open(1280, 720, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
                var fonts = new FontCache(FontFiles.Shipped(AppContext.BaseDirectory));
                var measurer = new RaylibTextMeasurer(fonts);
                // A GL limit can be queried only with a current context, so the window has to be
                // open by now.
                int maxTexture = GlLimits.MaxTextureSize();
                Console.WriteLine($"GL_MAX_TEXTURE_SIZE {maxTexture}; upload budget {Olvex.View.Desktop.Program.UploadBytesPerFrame / (1024 * 1024)} MiB a frame");
                using var renderer = new SceneRenderer(new TextureUploader(maxTexture, Olvex.View.Desktop.Program.UploadBytesPerFrame, trace: FrameTrace.FromEnvironment()), fonts, measurer);
                // The app builds these on the ticks after its first frame, long before a panorama comes.
                renderer.WarmUp();
                var decoder = new CompositeImageDecoder();
                if (sections.Contains("arrival")) Arrivals(window, renderer, measurer, decoder, jpegs, servicePictures);
                // The picture is decoded once, and only when this section runs; its pixels then
                // serve each size and lens.
                if (sections.Contains("look")) LookAround(window, renderer, measurer, decoder.Decode(jpegs[(8192, 4096)])!);
                // The fonts go first, while the window is still open; leaving the block then
                // disposes the renderer and after it the window, the reverse of their declaration.
                fonts.Dispose();
            }
            if (sections.Contains("idle")) ProcessRuns.Idle(service, 10);
            if (sections.Contains("thumbnails")) ThumbnailArrival.Run(service, 5);
            if (sections.Contains("wheel"))
            {
                // The demo's thumbnail width and a heavier one; fewer for a quick look (run.sh).
                var widths = (Environment.GetEnvironmentVariable("OLVEX_BENCH_WHEEL_WIDTHS") ?? "512,1024").Split(',');
                // A value that is not a whole number throws from int.Parse, here and for the
                // widths, and ends the benchmark through the finally block.
                int runs = int.Parse(Environment.GetEnvironmentVariable("OLVEX_BENCH_WHEEL_RUNS") ?? "3", CultureInfo.InvariantCulture);
                foreach (var width in widths) WheelThumbnails.Run(int.Parse(width, CultureInfo.InvariantCulture), runs);
            }
            if (sections.Contains("process"))
            {
                ProcessRuns.Run(service, 20);
                ProcessRuns.SignInFirstAndSecondStart(service);
            }
            // The sound bytes have to be those of the last listed view, because
            // FailedPanoramas.Run replaces that view's panorama on the service and puts these
            // bytes back at the end. Running last keeps the spoilt pictures out of the other
            // sections.
            if (sections.Contains("failed")) FailedPanoramas.Run(service, servicePictures[ServicePanoramas.Views[^1].Label], 2);
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>
    /// Our decode (as the app calls it: a fresh buffer, split over the cores where the picture
    /// allows, the mip chain built after) against tjbench decoding the same file into four bytes a
    /// pixel on one core, taking turns so both see the same load. A split decode's stages follow.
    /// </summary>
    private static void DecodeAgainstTjbench(string outDir)
    {
        var turbo = new TurboJpegDecoder();
        Console.WriteLine($"libturbojpeg available: {turbo.IsAvailable}");
        // Starting a missing executable throws, so its presence is checked once up front; without
        // it our times are still printed.
        bool haveTjbench = File.Exists("/usr/bin/tjbench");
        // Takes in every .jpg in the folder, including ones left there by earlier runs, sorted by
        // path so that the report order is stable.
        foreach (var file in Directory.GetFiles(outDir, "*.jpg").Order())
        {
            var bytes = File.ReadAllBytes(file);
            // An untimed decode first, so that one-time costs such as JIT compilation stay out of
            // the first round.
            turbo.Decode(bytes);
            var ours = new List<double>();
            var theirs = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                // Each round adds one number for each side: ours is the median of three decodes,
                // theirs the average rate tjbench reports. The printed figure is then the median
                // of those per-round numbers.
                ours.Add(Median(() => turbo.Decode(bytes), 3));
                if (haveTjbench && Tjbench(file) is { } ms) theirs.Add(ms);
            }
            string name = Path.GetFileNameWithoutExtension(file);
            double o = MedianOf(ours);
            Console.WriteLine(theirs.Count == 0
                ? $"decode {name}: ours (with the mip chain) {o:F1} ms; tjbench not installed"
                : $"decode {name}: ours (with the mip chain) {o:F1} ms, tjbench {MedianOf(theirs):F1} ms = {o / MedianOf(theirs):F2}x (medians of {Rounds} interleaved rounds)");
            // Describes just the latest decode of this file. Missing times or a total of zero
            // ticks count as not split.
            if (turbo.LastSplitTimes is { Total.Ticks: > 0 } split) Console.WriteLine($"  split over the cores, last run: {split}");
            else Console.WriteLine("  decoded whole (not split)");
        }
    }

    /// <summary>
    /// Turns the decode rate tjbench prints into milliseconds a picture, or returns null when no
    /// line of its output yields a positive rate, in which case the caller leaves that round out.
    /// </summary>
    private static double? Tjbench(string file)
    {
        var start = new ProcessStartInfo("tjbench") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { file, "-rgbx", "-benchtime", "1", "-warmup", "0" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        foreach (var line in text.Split('\n'))
        {
            if (!line.Contains("Decompress") || !line.Contains("Frame rate")) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The rate is the second word from the end, just before its unit: 80 frames a second
            // becomes 1000 / 80 = 12.5 ms. Requiring more than zero keeps the division finite.
            if (double.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) && fps > 0) return 1000 / fps;
        }
        return null;
    }

    private static void Arrivals(RaylibWindow window, SceneRenderer renderer, RaylibTextMeasurer measurer, IImageDecoder decoder,
        Dictionary<(int, int), byte[]> jpegs, Dictionary<string, byte[]> servicePictures)
    {
        // The labels become dictionary keys below, where a duplicate would throw; the two prefixes
        // keep a generated picture and a service picture apart.
        var cases = jpegs.Select(j => ($"generated {j.Key.Item1}x{j.Key.Item2}", j.Value))
            .Concat(servicePictures.Select(s => ($"service {s.Key}", s.Value))).ToList();
        var results = cases.ToDictionary(c => c.Item1, _ => new List<PanoramaArrival.Result>());
        // This run's result is dropped: it takes the first-use costs that would otherwise land on
        // the first case of round one.
        PanoramaArrival.Run(window, renderer, measurer, decoder, cases[0].Item2);
        // Round robin, so a busy moment of the machine does not fall on one size only.
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var (label, jpeg) in cases)
            {
                var r = PanoramaArrival.Run(window, renderer, measurer, decoder, jpeg);
                results[label].Add(r);
                Console.WriteLine($"arrival {label} at {window.Width}x{window.Height}, run {round + 1}: {r.Describe()}");
            }
        }

        foreach (var (label, runs) in results)
        {
            // Times are medians over the runs, but the worst tick and the count of ticks over 33
            // ms cover all runs together, so a single stall still shows.
            Console.WriteLine($"arrival {label}: medians of {runs.Count}: first pixels {MedianOf(runs.Select(r => r.FirstPixels))} ms, " +
                $"full resolution {MedianOf(runs.Select(r => r.Full)):F0} ms, CPU {MedianOf(runs.Select(r => r.CpuMs)):F0} ms, longest tick {MedianOf(runs.Select(r => r.LongestFrame)):F1} ms (worst {runs.Max(r => r.LongestFrame):F1} ms), " +
                $"ticks over 33 ms {runs.Sum(r => r.Intervals.Count(i => i > 33))} of {runs.Sum(r => r.Intervals.Count)}");
        }
    }

    private static void LookAround(RaylibWindow window, SceneRenderer renderer, RaylibTextMeasurer measurer, DecodedImage decoded)
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            window.Resize(w, h);
            // Empty frames let the resize take effect before anything is timed. The size is read
            // back from the window afterwards, so the report names the size it really has.
            for (int i = 0; i < 5; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            foreach (bool stereo in new[] { false, true })
            {
                var (mean, p95, cpu) = LookAround(renderer, measurer, decoded, window.Width, window.Height, stereo ? StereoLens.Default : null);
                Console.WriteLine($"frame time {window.Width}x{window.Height} {(stereo ? "stereo" : "plain")}: mean {mean:F2} ms, p95 {p95:F2} ms, CPU of all threads {cpu:F1} ms a frame (8192x4096 panorama, frames uncapped)");
            }
        }
        window.Resize(1280, 720);
    }

    /// <summary>
    /// Draws 140 frames and measures the last 120; the first 20 are warm-up. Each call wraps the
    /// shared decoded pixels in a texture of its own and disposes it at the end.
    /// </summary>
    private static (double Mean, double P95, double CpuPerFrame) LookAround(SceneRenderer renderer, ITextMeasurer measurer, DecodedImage image, int width, int height, StereoLens? lens)
    {
        var picture = new AppTexture(image.Width, image.Height, image.Rgba, image.MipLevels);
        var scene = SceneWith(picture, measurer, width, height);
        // Uploading the whole picture before the loop keeps the per-frame upload budget out of the
        // frame times.
        renderer.Textures.UploadWhole(picture);
        var camera = scene.Find("StandardCamera")!;
        var xr = scene.Find("XrCamera")!;
        var times = new List<double>();
        TimeSpan cpuAtStart = TimeSpan.Zero;
        for (int i = 0; i < 140; i++)
        {
            // The CPU clock starts on the same frame as the first recorded time, so dividing by
            // times.Count further down matches the same 120 frames.
            if (i == 20) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            // Yaw climbs by 2.5 a frame, from 0 to 347.5, while pitch swings between -20 and 20
            // about every 63 frames. The path depends on the frame number alone, so plain and
            // stereo runs see the same views.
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
        // Flushes what rlgl still holds in its batch before the picture is disposed. The CPU
        // reading follows at once, so the clean-up is not counted.
        Rlgl.DrawRenderBatchActive();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / times.Count;
        picture.Dispose();
        renderer.Prepare(scene, null, width, height);
        times.Sort();
        // The index relies on the sort just above: with 120 times it is 114, the 115th smallest.
        return (times.Average(), times[(int)(times.Count * 0.95)], cpu);
    }

    /// <summary>
    /// The screen service and the UI get the same size that the caller passes to Prepare and Draw,
    /// so layout and drawing agree.
    /// </summary>
    private static Scene SceneWith(AppTexture picture, ITextMeasurer measurer, int width, int height)
    {
        var services = new ServiceRegistry().Set<IScreen>(new FakeScreen(width, height)).Set(measurer);
        var scene = new Scene(services);
        scene.Load(PanoramaCheckScene.Build(scene, picture, 0, 0, 70));
        scene.Ui.SetWindowSize(width, height);
        return scene;
    }

    /// <summary>
    /// The action's own result is discarded. Zero runs would give NaN.
    /// </summary>
    private static double Median(Action action, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return MedianOf(times);
    }

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count takes the upper of the two middle values: 1, 2, 3, 4 gives 3. Rounding to
        // one decimal happens here, so ratios of two medians are built from rounded numbers.
        return sorted.Count == 0 ? double.NaN : Math.Round(sorted[sorted.Count / 2], 1);
    }

    /// <summary>
    /// The kernel lists all the choices in this file and puts the active one in brackets, so the
    /// line is printed whole.
    /// </summary>
    private static string HugePages()
    {
        const string setting = "/sys/kernel/mm/transparent_hugepage/enabled";
        return File.Exists(setting) ? File.ReadAllText(setting).Trim() : "?";
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; a system without this
    /// file gives a question mark.
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
