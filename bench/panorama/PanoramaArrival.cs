using System.Globalization;
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;

namespace Olvex.Bench.Panorama;

/// <summary>
/// One panorama arriving through the app's own frame loop: the texture exchange decodes on its
/// worker while frames go on at the app's frame rate, then the uploader brings the picture up
/// within its per-frame budget. Times are from the send (the JPEG bytes in memory).
/// </summary>
internal static class PanoramaArrival
{
    /// <summary>
    /// Times from the send; frames counted are the drawn ones; intervals are between the ends of
    /// consecutive ticks, drawn or not (16.7 ms at 60 frames a second when every tick keeps up).
    /// </summary>
    public sealed record Result(double Decoded, double FirstPixels, int FirstPixelsFrames, double Full, int FullFrames, double LongestFrame, IReadOnlyList<double> Intervals, double CpuMs)
    {
        public string Describe() =>
            $"first pixels {FirstPixels:F0} ms (frame {FirstPixelsFrames}), full resolution {Full:F0} ms (frame {FullFrames}), " +
            $"decoded after {Decoded:F0} ms, CPU of all threads {CpuMs:F0} ms, longest tick {LongestFrame:F1} ms; tick intervals over 20 ms {string.Join(" ", Intervals.Where(i => i > 20).Select(i => i.ToString("F0", CultureInfo.InvariantCulture)))} (of {Intervals.Count})";
    }

    public static Result Run(RaylibWindow window, SceneRenderer renderer, RaylibTextMeasurer measurer, IImageDecoder decoder, byte[] jpeg)
    {
        var services = new ServiceRegistry()
            .Set<IScreen>(new FakeScreen(window.Width, window.Height) { TargetFrameRate = 60 })
            .Set<ITextMeasurer>(measurer)
            .Set<IHttpTransport>(new MemoryTransport(jpeg))
            .Set(decoder);
        var scene = new Scene(services);
        var placeholder = new Texture2D(1, 1, new byte[4]);
        var content = PanoramaCheckScene.Build(scene, placeholder, 30, 10, 70);
        var sphere = content.Single(o => o.Name == "Environment").GetComponent<MeshRenderer>()!;
        sphere.Material.MainTexture = null;
        placeholder.Dispose();
        var loaderObject = scene.NewObject("PanoramaLoader");
        var loader = loaderObject.AddComponent<PanoramaLoader>();
        loader.Sphere = sphere;
        scene.Load([.. content, loaderObject]);

        double firstPixels = double.NaN, full = double.NaN, longest = 0;
        int firstFrames = 0, fullFrames = 0, frames = 0;
        var intervals = new List<double>();
        long last = 0;
        var app = new DesktopApp(scene, window, renderer, new FrameHooks(), NullLogger.Instance, Path.GetTempPath())
        {
            // Every tick, drawn or not: a tick that takes long is a frame the user waits for.
            Ticked = drawn =>
            {
                long now = Stopwatch.GetTimestamp();
                if (last != 0 && loader.SentAt != 0 && double.IsNaN(full))
                {
                    double interval = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    intervals.Add(interval);
                    longest = Math.Max(longest, interval);
                }
                last = now;
                if (loader.SentAt == 0 || !drawn) return;
                frames++;
                double since = Stopwatch.GetElapsedTime(loader.SentAt, now).TotalMilliseconds;
                if (renderer.PanoramaShown && double.IsNaN(firstPixels)) (firstPixels, firstFrames) = (since, frames);
                if (renderer.PanoramaComplete && double.IsNaN(full))
                {
                    (full, fullFrames) = (since, frames);
                    scene.RequestQuit();
                }
                if (since > 20_000) scene.RequestQuit();
            },
        };
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        app.Run();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        // The next run starts with this picture's GPU copy freed and its memory given back, as the
        // app gives it back on the idle ticks after a view closes (a full collection that holds
        // the thread, not part of the next picture's arrival).
        sphere.Material.MainTexture?.Dispose();
        renderer.Textures.BeginFrame();
        renderer.Textures.Idle();
        // The heap's trim ends before the next picture comes, as it does long before a user
        // opens the next view (a trim holds the heap, and every allocation of the frame loop waits for it).
        renderer.Textures.NativeHeapTrimmed.Wait();
        return new Result(loader.DecodedAfterMs, firstPixels, firstFrames, full, fullFrames, longest, intervals, cpu);
    }
}
