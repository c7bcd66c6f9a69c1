using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime;
using Olvex.Runtime.Headless;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Common;
using Olvex.View.Layout;

namespace Olvex.View.Bench.Browse;

/// <summary>
/// The real app scene on the headless host with the desktop HTTP transport and picture decoder.
/// Frames are paced at 60 Hz like the window's, and each frame's Scene.Step is timed.
/// </summary>
public sealed class BenchApp : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(FrameSeconds);

    public BenchApp(IHttpTransport transport, IImageDecoder decoder, string serviceAuthority)
    {
        var profile = DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1080, 1920);
        var services = new ServiceRegistry()
            .Set<IScreen>(new FakeScreen(profile.ScreenWidth, profile.ScreenHeight))
            .Set<IDeviceInfo>(new FakeDeviceInfo { Platform = profile.Platform, IsMobile = profile.IsMobile, DeviceName = profile.DeviceName })
            .Set<IGyroscope>(new ScriptedGyroscope { IsPresent = profile.HasGyroscope })
            .Set<IXrManager>(new ScriptedXrManager())
            .Set<IVrViewerSdk>(new ScriptedVrViewerSdk())
            .Set<ICredentialStore>(new InMemoryCredentialStore())
            .Set<IBrowser>(new RecordingBrowser())
            .Set<IDeepLinks>(new ScriptedDeepLinks())
            .Set<IClipboard>(new InMemoryClipboard())
            .Set<ITextMeasurer>(new ApproximateTextMeasurer())
            .Set<IImageDecoder>(decoder)
            .Set<IHttpTransport>(transport);
        Scene = new Scene(services, NullLogger.Instance);
        Host = new HeadlessHost(Scene, profile.ScreenWidth, profile.ScreenHeight);
        var settings = new AppSettings { UriToUse = ContentUri.Localhost, LocalUrl = serviceAuthority };
        Scene.Load(AppScene.Build(Scene, settings));
        Step();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }

    /// <summary>The longest Scene.Step since the last reset.</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>Which frame since the reset was the longest (1 = the first).</summary>
    public int LongestFrameNumber { get; private set; }

    /// <summary>Time the garbage collector paused the program inside the longest frame.</summary>
    public TimeSpan GcPauseInLongestFrame { get; private set; }

    /// <summary>The main thread's own CPU time inside the longest frame.</summary>
    public TimeSpan CpuInLongestFrame { get; private set; }

    public int Frames { get; private set; }

    public void ResetFrameStats()
    {
        LongestFrame = TimeSpan.Zero;
        LongestFrameNumber = 0;
        GcPauseInLongestFrame = TimeSpan.Zero;
        CpuInLongestFrame = TimeSpan.Zero;
        Frames = 0;
    }

    /// <summary>One paced frame: the step is timed, the rest of the 1/60 s is slept away.</summary>
    public void Step()
    {
        var paused = GC.GetTotalPauseDuration();
        var (cpuBefore, _) = ThreadSchedule.Read();
        long start = Stopwatch.GetTimestamp();
        Scene.Step(FrameSeconds);
        var spent = Stopwatch.GetElapsedTime(start);
        Scene.Input.NextFrame();
        Frames++;
        if (spent > LongestFrame)
        {
            LongestFrame = spent;
            LongestFrameNumber = Frames;
            GcPauseInLongestFrame = GC.GetTotalPauseDuration() - paused;
            CpuInLongestFrame = ThreadSchedule.Read().OnCpu - cpuBefore;
        }
        var rest = FrameBudget - Stopwatch.GetElapsedTime(start);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
    }

    public bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        var start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start) > limit) return false;
            Step();
        }
        return true;
    }

    /// <summary>A tap on the element's centre: press and release over two timed frames.</summary>
    public void Tap(string path)
    {
        var target = Host.Find(path);
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"\"{path}\" is not shown.");
        Scene.Ui.ResolveLayout();
        var r = target.Rect.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var input = Scene.Input;
        input.PointerPosition = centre;
        input.PointerPressed = true;
        input.PointerHeld = true;
        Step();
        input.PointerPosition = centre;
        input.PointerHeld = false;
        input.PointerReleased = true;
        Step();
    }

    public void Dispose() => Host.Dispose();
}
