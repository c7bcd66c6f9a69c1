using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Gallery;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Desktop.Automation;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Imaging;
using Olvex.View.Desktop.Links;
using Olvex.View.Desktop.Platform;
using Olvex.View.Desktop.Platform.Device;
using Olvex.View.Desktop.Platform.Icons;
using Olvex.View.Desktop.Platform.Logging;
using Olvex.View.Desktop.Platform.Screen;
using Olvex.View.Desktop.Platform.Settings;
using Olvex.View.Desktop.Platform.Xr;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;
using Olvex.View.Layout;
using Olvex.View.Managers;
using Olvex.View.UI;

namespace Olvex.View.Desktop;

/// <summary>olvex-view: reads the command line, opens the window, builds the services and the scene, runs the frames.</summary>
public static class Program
{
    /// <summary>Upload budget per frame: a 4096x2048 panorama in one frame, an 8192x4096 one in four.</summary>
    public const long UploadBytesPerFrame = 32L * 1024 * 1024;

    private static readonly TimeSpan StartFilesNotedAfter = TimeSpan.FromSeconds(5);

    public static int Main(string[] args)
    {
        using var trace = StartTrace.FromEnvironment();
        trace.Mark("main");
        var paths = XdgPaths.FromEnvironment();
        var readahead = new StartReadahead(paths.CacheDirectory);
        readahead.Begin(asked => trace.Mark($"readahead asked for {asked} files"));
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (CommandLineException e)
        {
            return Fail(ExitCodes.BadCommandLine, e.Message + " (see --help)");
        }
        if (options.HelpRequested)
        {
            new DesktopCommandLine().PrintHelp();
            return ExitCodes.Ok;
        }
        if (options.VersionRequested)
        {
            Console.WriteLine($"olvex-view {DesktopDeviceInfo.VersionOf(typeof(Program).Assembly)}");
            return ExitCodes.Ok;
        }
        if (options.WriteIcons is { } iconRoot) return WriteIcons(iconRoot);
        var deviceProfile = DeviceProfile.ById(options.Device);
        if (deviceProfile is null)
            return Fail(ExitCodes.BadCommandLine, $"unknown device \"{options.Device}\"; use one of {string.Join(", ", DeviceProfile.Ids)}.");
        var fontFiles = FontFiles.Shipped(AppContext.BaseDirectory);
        if (fontFiles.FirstMissing() is { } missing)
            return Fail(ExitCodes.MissingResource, $"the font file {missing} is missing.");
        trace.Mark("command line read");

        using var loggers = new PendingLoggerFactory(Task.Run(() =>
        {
            var ready = DesktopLogging.CreateFactory(paths);
            trace.Mark("logging ready");
            return ready;
        }));
        var log = loggers.CreateLogger("Olvex.View.Desktop");
        // Noted a few seconds in (the first screen is up by then), or as the window closes if sooner.
        _ = Task.Delay(StartFilesNotedAfter).ContinueWith(_ => RememberStartFiles(readahead, fontFiles, log), TaskScheduler.Default);
        try
        {
            return Run(options, deviceProfile, fontFiles, paths, loggers, log, trace, readahead);
        }
        catch (WindowOpenException e)
        {
            return Fail(ExitCodes.NoWindow, e.Message);
        }
        catch (Exception e)
        {
            // The user gets one line; the details go to a file beside the log.
            var details = Path.Combine(paths.StateDirectory, "last-error.txt");
            try
            {
                Directory.CreateDirectory(paths.StateDirectory);
                File.WriteAllText(details, e.ToString());
            }
            catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException) { }
            log.LogError("Olvex View stopped on an error: {Message} (details in {File})", e.Message, details);
            return Fail(ExitCodes.Failed, e.Message);
        }
    }

    private static int Run(DesktopOptions options, DeviceProfile deviceProfile, FontFiles fontFiles,
        XdgPaths paths, ILoggerFactory loggers, ILogger log, StartTrace trace, StartReadahead readahead)
    {
        // Taken before any program is started from here.
        var launcher = LinkRegistration.TakeLauncher();
        if (options.RegisterLinks) return LinkRegistration.Register(paths, log, LinkRegistration.ProgramCommand(launcher));
        if (options.ScanImage is { } scanPath)
        {
            string? scanned;
            try
            {
                scanned = QrImageScanner.Scan(scanPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return Fail(ExitCodes.Failed, e.Message);
            }
            if (scanned is null) return Fail(ExitCodes.Failed, $"no QR code was found in {scanPath}.");
            options = options with { Link = scanned };
        }
        // Check and screenshot runs never hand over to (or take links for) a running app; an automated
        // run does, as the user's app would (its tests give it a runtime folder of its own).
        bool singleInstance = !options.Gallery && options.PanoramaTest is null && options.ScreenshotFile is null;
        if (singleInstance && LinkRelay.TryHandOver(options.Link, log)) return ExitCodes.Ok;

        // Not before: a launch that only hands its link over would leave its own short profile.
        StartJitProfile(paths, options);
        // The keyring and the demo service need no window: they come up while it opens.
        var started = options.PanoramaTest is null ? PlatformStart.Begin(options, paths, loggers, trace) : null;
        // Nor do the app's icons (its own code draws them): they are drawn while it opens too.
        var icons = options.PanoramaTest is null && !options.Gallery ? Task.Run(() => DrawIcons(trace)) : null;
        try
        {
            return RunWindow(options, deviceProfile, fontFiles, paths, loggers, log, trace, singleInstance, started, icons, readahead);
        }
        finally
        {
            started?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(DesktopOptions options, DeviceProfile deviceProfile, FontFiles fontFiles, XdgPaths paths,
        ILoggerFactory loggers, ILogger log, StartTrace trace, bool singleInstance, PlatformStart? started, Task<Icons>? icons, StartReadahead readahead)
    {
        // Declared first, closed last: the fonts' textures go while the GL context is still there.
        using var window = new RaylibWindow();
        var frameTrace = FrameTrace.FromEnvironment();
        using var fonts = new FontCache(fontFiles, frameTrace);
        // The sizes the last start used first are rasterised on a worker while the window opens.
        var startFonts = options.Gallery || options.PanoramaTest is not null ? null : new StartFontSizes(paths.CacheDirectory, deviceProfile.Id);
        if (startFonts is not null)
        {
            WindowStartGuard.QuietRaylib();
            fonts.Prepare(startFonts.Load());
            _ = Task.Delay(StartFilesNotedAfter).ContinueWith(_ => RememberFontSizes(startFonts, fonts, log), TaskScheduler.Default);
        }
        trace.Mark("window opening");
        // Opened hidden, then placed once the screen is known, so it never shows at a wrong size.
        window.Open(WindowSizing.FallbackScreenWidth, WindowSizing.FallbackScreenHeight, log, hidden: true);
        trace.Mark("window open (GL context current)");
        var placements = new WindowPlacementFile(paths.StateDirectory, log);
        window.Show(WindowSizing.Place(deviceProfile.ScreenWidth, deviceProfile.ScreenHeight, !deviceProfile.IsMobile,
            window.CurrentMonitor(), window.Monitors(), placements.Load(deviceProfile.Id), options.Width, options.Height));
        trace.Mark("window placed and shown");

        var measurer = new RaylibTextMeasurer(fonts);
        int maxTexture = Math.Min(GlLimits.MaxTextureSize(), options.MaxTextureSize ?? int.MaxValue);
        // The shader warm-up's note sits beside the driver's own cache; checks and galleries warm up without it.
        string? warmUpStamp = options.Gallery || options.PanoramaTest is not null ? null : Path.Combine(paths.CacheDirectory, "shader-warm-up.txt");
        using var renderer = new SceneRenderer(new TextureUploader(maxTexture, UploadBytesPerFrame, log, trace: frameTrace), fonts, measurer, log, warmUpStamp);
        string screenshots = Path.Combine(paths.StateDirectory, "screenshots");
        trace.Mark("renderer ready");

        if (options.PanoramaTest is { } picturePath)
        {
            renderer.WarmUp();
            return RunPanoramaCheck(options, picturePath, window, renderer, measurer, log, screenshots);
        }

        // Everything from the window on stays on this thread: the GL context belongs to it, so
        // the platform (which may start the demo service) is awaited here, not continued elsewhere.
        var platform = DesktopPlatform.CreateAsync(options, window, loggers, paths, trace, started, renderer.Textures.AbandonedBuffers).GetAwaiter().GetResult();
        trace.Mark("platform ready");
        // The desktop's screens are laid out in device-independent pixels, so its smallest window
        // follows the scale; a device profile's canvas follows the window and keeps the device's shape.
        if (!deviceProfile.IsMobile)
        {
            var smallest = WindowSizing.Minimum(platform.Screen.UiScale, window.WorkArea());
            window.KeepAtLeast(smallest);
            log.LogInformation("The window is kept at least {Width}x{Height} (scale {Scale}).", smallest.Width, smallest.Height, platform.Screen.UiScale);
        }
        try
        {
            return RunScene(options, platform, window, renderer, measurer, singleInstance, loggers, log, screenshots, trace, icons);
        }
        finally
        {
            // Before the window closes: the graphics driver's files are still mapped.
            RememberStartFiles(readahead, fontFiles, log);
            if (startFonts is not null) RememberFontSizes(startFonts, fonts, log);
            // A scripted run with its own size leaves the user's window where it was.
            if (options.Width is null && options.Height is null) placements.Save(deviceProfile.Id, window.Placement);
            platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunScene(DesktopOptions options, DesktopPlatform platform, RaylibWindow window, SceneRenderer renderer,
        RaylibTextMeasurer measurer, bool singleInstance, ILoggerFactory loggers, ILogger log, string screenshots, StartTrace trace, Task<Icons>? icons)
    {
        platform.Services.Set<ITextMeasurer>(measurer).Set<IClipboard>(new RaylibClipboard());
        using var relay = singleInstance ? LinkRelay.Listen(platform.Links, log) : null;
        using var automation = options.AutomationPath is { } socket ? AutomationServer.Start(socket, platform.Links, log) : null;

        var scene = new Scene(platform.Services, loggers.CreateLogger("Olvex.View"));
        scene.Load(options.Gallery ? GalleryScene.Build(scene) : AppScene.Build(scene, platform.Settings, icons?.GetAwaiter().GetResult()));
        if (!options.Gallery) StartUpdateCheck(platform.Settings);
        trace.Mark("scene built");

        // Someone is using the app once a link arrives or the screen moves on from the first one (a
        // remembered session, a command): what is warmed ahead for later screens goes flat out.
        InterfaceState? firstScreen = null;
        if (platform.Links.LaunchLink is not null) renderer.Hurry();
        platform.Links.LinkActivated += _ => renderer.Hurry();
        var hooks = new FrameHooks
        {
            BeforeFrame = s =>
            {
                platform.BeforeFrame(s);
                automation?.BeforeFrame(s);
                if (InterfaceManager.Instance is { } screens && (firstScreen ??= screens.interfaceState) != screens.interfaceState) renderer.Hurry();
            },
            AfterFrame = automation is null ? null : (s, frame, capture) =>
                automation.AfterFrame(s, new AutomationFrame(frame.Frame, frame.Fps, frame.WindowWidth, frame.WindowHeight, capture, frame.PanoramaWidth, frame.PanoramaDetail, frame.VrButtons)),
            QuitRequested = () => automation?.QuitRequested == true,
            OwnsPointer = () => automation?.OwnsPointer == true,
            NeedsFrames = () => automation?.Busy == true,
            TickEnded = automation is null ? null : automation.Ticked,
            // Stereo, and the VR close and gear buttons with it, only while the viewer shows the XR camera.
            Stereo = () => platform.Xr.IsRunning && ShowsXrCamera(scene) ? LensOf(platform.VrSdk.Profile) : null,
            // A session the user did not ask to keep is not left in the store by a forced exit.
            LastResortCleanup = () =>
            {
                if (ContentManager.Instance is { KeepsTokenPastQuit: false })
                    platform.Services.Get<ICredentialStore>().Delete(ContentManager.TokenKey);
            },
            GearPressed = platform.VrSdk.NotifyGearPressed,
            ClosePressed = platform.VrSdk.NotifyClosePressed,
        };
        var watch = trace.Enabled ? new StartScreenWatch(trace) : null;
        var app = new DesktopApp(scene, window, renderer, hooks, log, screenshots) { FrameDrawn = watch is null ? null : watch.FrameDrawn, FixedStep = options.Step, WholeFrames = options.WholeFrames };
        return app.Run(options.ScreenshotFile, options.Frames ?? 10);
    }

    private static int RunPanoramaCheck(DesktopOptions options, string picturePath, RaylibWindow window, SceneRenderer renderer,
        RaylibTextMeasurer measurer, ILogger log, string screenshots)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(picturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ExitCodes.Failed, $"{picturePath} cannot be read: {e.Message}");
        }
        var decoded = new CompositeImageDecoder(log).Decode(bytes);
        if (decoded is null) return Fail(ExitCodes.Failed, $"{picturePath} is not a picture this program reads.");
        var services = new ServiceRegistry()
            .Set<IScreen>(new DesktopScreen(DeviceProfile.Desktop(DeviceProfile.CurrentDesktopPlatform()), window) { TargetFrameRate = 60 })
            .Set<ITextMeasurer>(measurer);
        var scene = new Scene(services, log);
        var picture = new Texture2D(decoded.Width, decoded.Height, decoded.Rgba, decoded.MipLevels) { KeepPixelsAfterUpload = false };
        scene.Load(PanoramaCheckScene.Build(scene, picture, options.Yaw, options.Pitch, options.FieldOfView));
        var lens = options.Stereo ? StereoLens.Default with { FieldOfViewDegrees = options.FieldOfView } : null;
        var app = new DesktopApp(scene, window, renderer, new FrameHooks { Stereo = () => lens }, log, screenshots);
        return app.Run(options.ScreenshotFile, options.Frames ?? 10);
    }

    /// <summary>
    /// Methods a build without ahead-of-time code compiles at start are noted in a profile in the
    /// cache folder, and the next start of the same kind compiles them on other cores before the
    /// main thread needs them. The package's precompiled code needs little of it.
    /// </summary>
    private static void StartJitProfile(XdgPaths paths, DesktopOptions options)
    {
        try
        {
            Directory.CreateDirectory(paths.CacheDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(paths.CacheDirectory);
        string kind = options.Gallery ? "gallery" : options.PanoramaTest is not null ? "panorama-check" : "app";
        System.Runtime.ProfileOptimization.StartProfile($"start-{kind}.jitprofile");
    }

    /// <summary>What this start maps, and its fonts, are what the next start reads ahead.</summary>
    private static void RememberStartFiles(StartReadahead readahead, FontFiles fontFiles, ILogger log)
    {
        try
        {
            readahead.Remember([fontFiles.Regular, fontFiles.Bold]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogDebug("The start's file list was not written: {Message}", e.Message);
        }
    }

    private static Icons DrawIcons(StartTrace trace)
    {
        var icons = Icons.Create();
        trace.Mark("icons drawn");
        return icons;
    }

    /// <summary>The sizes this start used first are what the next start builds while its window opens; only the first call writes.</summary>
    private static void RememberFontSizes(StartFontSizes startFonts, FontCache fonts, ILogger log)
    {
        if (fonts.TakeFirstUses() is not { Count: > 0 } sizes) return;
        try
        {
            startFonts.Save(sizes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogDebug("The start's font sizes were not written to {File}: {Message}", startFonts.FilePath, e.Message);
        }
    }

    /// <summary>The app never starts the store's version check itself; the host asks once at start, and it only logs.</summary>
    private static void StartUpdateCheck(AppSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.StoreLookupHost) || DeviceManager.Instance is not { } device) return;
        device.StartRoutine(device.CheckForUpdate());
    }

    private static int WriteIcons(string root)
    {
        try
        {
            foreach (var file in AppIconFiles.WriteTheme(root)) Console.WriteLine(file);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ExitCodes.Failed, $"the icons cannot be written to {root}: {e.Message}");
        }
    }

    private static bool ShowsXrCamera(Scene scene) =>
        InterfaceManager.Instance is { interfaceState: InterfaceState.Viewer }
        && scene.Find(ViewerControls.XrCameraPath) is { ActiveInHierarchy: true };

    private static StereoLens LensOf(ViewerProfile? profile) => profile is null
        ? StereoLens.Default
        : new StereoLens(profile.LensDistanceMm, profile.K1, profile.K2, profile.FieldOfViewDegrees);

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"olvex-view: {message}");
        return code;
    }
}
