using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>The screen-saver inhibitor of this system, or none.</summary>
public static class ScreenSaverInhibitors
{
    public static IScreenSaverInhibitor? Create(ILogger log)
    {
        _ = log;
        return null;
    }
}
