using Olvex.Runtime.Services;

namespace Olvex.View.Layout;

/// <summary>Phone or tablet layout, by the same rule the device manager uses for its profile.</summary>
public static class DeviceLayoutChoice
{
    public static bool IsTablet(IScreen screen, IDeviceInfo device)
    {
        if (device.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhone)) return false;
        float width = screen.Width, height = screen.Height;
        float ratio = width > height ? width / height : height / width;
        return !(ratio > 1.7f);
    }
}
