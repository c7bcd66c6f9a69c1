using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.View.Common;

namespace Olvex.View.Managers;

/// <summary>
/// Adapts the app to the device once at start-up (frame rate, orientation, phone or tablet),
/// restores the screen's sleep time-out and brightness at quit, and offers the store update check.
/// </summary>
public sealed class DeviceManager : Component
{
    private const float TabletRatioLimit = 1.7f;

    public static DeviceManager? Instance { get; private set; }

    /// <summary>The app store's lookup host; the check does nothing useful without it.</summary>
    public string? storeLookupHost;
    /// <summary>The app's numeric identifier in the store.</summary>
    public long storeId = 1234567890;

    public int DefaultSleepTimeout { get; private set; }
    public float DefaultBrightness { get; private set; }
    public bool IsTablet { get; private set; }

    private IScreen Screen => Scene.Services.Get<IScreen>();
    private IDeviceInfo Device => Scene.Services.Get<IDeviceInfo>();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;
        var screen = Screen;
        screen.VSyncCount = 0;
        screen.TargetFrameRate = 60;
        screen.Orientation = ScreenOrientation.AutoRotation;
        DefaultSleepTimeout = screen.SleepTimeout;
        DefaultBrightness = screen.Brightness;
        var platform = Device.Platform;
        screen.FullScreen = platform == RuntimePlatform.Android;
        bool handheld = platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
        if (handheld && !(GetDeviceScreenRatio(screen) > TabletRatioLimit)) TabletSettings();
        else MobileSettings();
        screen.FullScreen = false;
    }

    protected override void OnApplicationQuit()
    {
        Screen.SleepTimeout = DefaultSleepTimeout;
        Screen.Brightness = DefaultBrightness;
    }

    /// <summary>Turns a phone upright; does nothing on a tablet or a platform that is not mobile.</summary>
    public void SetOrientationPortrait()
    {
        if (!Device.IsMobile || IsTablet) return;
        var screen = Screen;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToLandscapeLeft = false;
        screen.Orientation = ScreenOrientation.Portrait;
    }

    /// <summary>Turns a phone to landscape-left; does nothing on a tablet or a platform that is not mobile.</summary>
    public void SetOrientationLandscape()
    {
        if (!Device.IsMobile || IsTablet) return;
        var screen = Screen;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToPortrait = false;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>
    /// Asks the store for the published version and logs "new update available" when it is
    /// newer than the running one. Only logs.
    /// </summary>
    public IEnumerator CheckForUpdate()
    {
        string runningText = Device.AppVersion;
        if (string.IsNullOrEmpty(storeLookupHost))
        {
            Log.LogError("No store lookup host is set; the update check is skipped.");
            yield break;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "https://{0}/lookup?id={1}", storeLookupHost, storeId);
        using var request = Scene.Http.Get(url);
        yield return request.Send();
        if (request.Outcome != HttpOutcome.Success)
        {
            Log.LogError("Update check failed: {Error}", request.Error);
            yield break;
        }
        if (!TryReadStoreVersion(request.Text, out var storeText))
        {
            Log.LogError("Update check: the store's answer holds no version.");
            yield break;
        }
        if (!VersionNumber.TryParse(storeText, out var published) || !VersionNumber.TryParse(runningText, out var running))
        {
            Log.LogError("Update check: cannot compare versions \"{Store}\" and \"{Running}\".", storeText, runningText);
            yield break;
        }
        if (published > running) Log.LogInformation("new update available");
    }

    private static bool TryReadStoreVersion(string body, out string version)
    {
        version = "";
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("results", out var results)
                || results.ValueKind != JsonValueKind.Array
                || results.GetArrayLength() == 0)
            {
                return false;
            }

            var first = results[0];
            if (first.ValueKind != JsonValueKind.Object
                || !first.TryGetProperty("version", out var value)
                || value.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            version = value.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Long side over short side, at least 1.</summary>
    private static float GetDeviceScreenRatio(IScreen screen)
    {
        float width = screen.Width, height = screen.Height;
        return width > height ? width / height : height / width;
    }

    private void MobileSettings()
    {
        SetOrientationPortrait();
        IsTablet = false;
    }

    private void TabletSettings()
    {
        SetOrientationLandscape();
        IsTablet = true;
    }
}
