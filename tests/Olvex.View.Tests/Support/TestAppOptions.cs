using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Layout;

namespace Olvex.View.Tests.Support;

/// <summary>How a test app is set up: device, HTTP, stored token, launch link, settings.</summary>
public sealed class TestAppOptions
{
    /// <summary>The simulated device; the desktop (Linux editor platform) when left alone.</summary>
    public DeviceProfile Device { get; set; } = DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1080, 1920);

    /// <summary>Answers every request; by default a 404 with no body.</summary>
    public Func<HttpRequestData, HttpResponseData> Handler { get; set; } = _ => ScriptedHttpTransport.Bytes(404, Array.Empty<byte>());

    /// <summary>A real transport (the reference service); replaces the scripted handler when set.</summary>
    public IHttpTransport? Transport { get; set; }

    /// <summary>A session token already in the credential store at start.</summary>
    public string? StoredToken { get; set; }

    public string? LaunchLink { get; set; }

    /// <summary>The screen's scale factor (window pixels per device-independent pixel).</summary>
    public float UiScale { get; set; } = 1f;

    public AppSettings Settings { get; set; } = new();

    /// <summary>Whether to step the first frame (creation and start steps) before returning.</summary>
    public bool StartFirstFrame { get; set; } = true;

    /// <summary>Runs on the built roots before the scene loads (to add probes).</summary>
    public Action<IReadOnlyList<Olvex.Runtime.SceneObject>>? BeforeLoad { get; set; }

    /// <summary>Icons drawn ahead, as the desktop draws them while its window opens; the theme draws its own when null.</summary>
    public Icons? Icons { get; set; }

    /// <summary>Credential store to use (to carry a token from one run to the next).</summary>
    public InMemoryCredentialStore? Credentials { get; set; }
}
