using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>The screen-saver inhibitor of this session: D-Bus where there is a session bus, else none.</summary>
public static class ScreenSaverInhibitors
{
    public static IScreenSaverInhibitor? Create(ILogger log, string? busAddress = null)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log.LogInformation("No session bus: the screen saver is not held off in VR mode.");
            return null;
        }
        return new DBusScreenSaverInhibitor(address, log);
    }
}
