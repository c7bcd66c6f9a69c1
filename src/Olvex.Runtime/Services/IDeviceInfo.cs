namespace Olvex.Runtime.Services;

/// <summary>What the device and the app say about themselves.</summary>
public interface IDeviceInfo
{
    RuntimePlatform Platform { get; }
    bool IsMobile { get; }
    string AppVersion { get; }
    string DeviceUniqueIdentifier { get; }
    string DeviceName { get; }
}
