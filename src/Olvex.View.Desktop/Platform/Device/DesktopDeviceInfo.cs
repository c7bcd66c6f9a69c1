/*
 * Copies the platform, mobile flag and name from a device profile and takes the id from the
 * caller, all fixed at construction. Only the app version is worked out here, from the assembly
 * that holds this class.
 */
using System.Reflection;
using Olvex.Runtime.Services;

namespace Olvex.View.Desktop.Platform.Device;

/// <summary>What the simulated device says about itself; the app version is the assembly's.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public DesktopDeviceInfo(DeviceProfile profile, string deviceId)
    {
        Platform = profile.Platform;
        IsMobile = profile.IsMobile;
        DeviceName = profile.DeviceName;
        DeviceUniqueIdentifier = deviceId;
        AppVersion = VersionOf(typeof(DesktopDeviceInfo).Assembly);
    }

    public RuntimePlatform Platform { get; }
    public bool IsMobile { get; }
    public string AppVersion { get; }
    public string DeviceUniqueIdentifier { get; }
    public string DeviceName { get; }

    /// <summary>The informational version without build metadata ("1.0.0+abc" gives "1.0.0").</summary>
    public static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
