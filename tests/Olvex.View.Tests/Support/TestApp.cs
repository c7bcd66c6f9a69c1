using Olvex.Runtime;
using Olvex.Runtime.Headless;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Layout;
using Olvex.View.Managers;

namespace Olvex.View.Tests.Support;

/// <summary>
/// The real app scene on the headless host with scripted platform services. Dispose quits the
/// scene, so the next app's managers claim their Instance again.
/// </summary>
public sealed class TestApp : IDisposable
{
    private TestApp(TestAppOptions options)
    {
        var profile = options.Device;
        Screen = new FakeScreen(profile.ScreenWidth, profile.ScreenHeight) { UiScale = options.UiScale };
        Device = new FakeDeviceInfo { Platform = profile.Platform, IsMobile = profile.IsMobile, DeviceName = profile.DeviceName };
        Gyro = new ScriptedGyroscope { IsPresent = profile.HasGyroscope };
        Credentials = options.Credentials ?? new InMemoryCredentialStore();
        if (options.StoredToken is not null) Credentials.Set(ContentManager.TokenKey, options.StoredToken);
        Http = new ScriptedHttpTransport(options.Handler);
        Links = new ScriptedDeepLinks { LaunchLink = options.LaunchLink };
        var services = new ServiceRegistry()
            .Set<IScreen>(Screen)
            .Set<IDeviceInfo>(Device)
            .Set<IGyroscope>(Gyro)
            .Set<IXrManager>(Xr)
            .Set<IVrViewerSdk>(Vr)
            .Set<ICredentialStore>(Credentials)
            .Set<IBrowser>(Browser)
            .Set<IDeepLinks>(Links)
            .Set<IClipboard>(new InMemoryClipboard())
            .Set<ITextMeasurer>(new ApproximateTextMeasurer())
            .Set<IImageDecoder>(new RawImageDecoder())
            .Set<IHttpTransport>(options.Transport ?? Http);
        Scene = new Scene(services, Log);
        Settings = options.Settings;
        Host = new HeadlessHost(Scene, Screen.Width, Screen.Height);
        Roots = AppScene.Build(Scene, Settings, options.Icons);
        options.BeforeLoad?.Invoke(Roots);
        Scene.Load(Roots);
        if (options.StartFirstFrame) Host.Step();
    }

    public static TestApp Create(Action<TestAppOptions>? configure = null)
    {
        var options = new TestAppOptions();
        configure?.Invoke(options);
        return new TestApp(options);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public AppSettings Settings { get; }
    public IReadOnlyList<SceneObject> Roots { get; }
    public ScriptedHttpTransport Http { get; }
    public InMemoryCredentialStore Credentials { get; }
    public FakeScreen Screen { get; }
    public FakeDeviceInfo Device { get; }
    public ScriptedGyroscope Gyro { get; }
    public ScriptedXrManager Xr { get; } = new();
    public ScriptedVrViewerSdk Vr { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public ScriptedDeepLinks Links { get; }
    public CapturingLogger Log { get; } = new();

    public InterfaceManager Interfaces => InterfaceManager.Instance!;
    public ContentManager Content => ContentManager.Instance!;

    public string? StoredToken => Credentials.Get(ContentManager.TokenKey);

    /// <summary>The status line's text, or null while the line is hidden.</summary>
    public string? StatusText
    {
        get
        {
            var line = Host.Find("Overlay/StatusLine");
            return line.ActiveInHierarchy ? Host.Get<Olvex.Runtime.UI.Label>("Overlay/StatusLine/Message").Text : null;
        }
    }

    public bool LoadingShown => Host.Find("Overlay/Loading").ActiveSelf;

    /// <summary>Steps frames until the condition holds, failing the test when it does not.</summary>
    /// <summary>
    /// Steps frames until the condition holds, or fails the test once <paramref name="seconds"/>
    /// have passed on this machine's clock and as much scene time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 10)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds), (int)Math.Ceiling(seconds / HeadlessHost.DefaultFrame)))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what} ({seconds:0.#} s).");
    }

    /// <summary>Steps frames until no request of the scripted transport is in flight and routines have moved on.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
