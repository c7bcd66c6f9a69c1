/*
 * Supplies device facts that a test can set; Platform and IsMobile are independent, so simulating
 * a phone means setting both.
 */
namespace Olvex.Runtime.Services.Fakes;

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxDesktop;
    public bool IsMobile { get; set; }
    public string AppVersion { get; set; } = "1.0.0";
    public string DeviceUniqueIdentifier { get; set; } = "test-device-id";
    public string DeviceName { get; set; } = "Test Device";
}
