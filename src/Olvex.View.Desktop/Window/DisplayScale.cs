using System.Globalization;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// The UI's scale factor on the desktop: window pixels per device-independent pixel. The user's
/// choice (--scale or the Scale setting) wins; else GDK_SCALE, else the X resource Xft.dpi over 96,
/// else the window system's own content scale; 1 when nothing says.
/// </summary>
public static class DisplayScale
{
    public const float Smallest = 0.5f;
    public const float Largest = 4f;
    public const float BaseDpi = 96f;

    /// <summary>What the screen asks for, from GDK_SCALE, the X resources and the window's content scale.</summary>
    public static float FromScreen(string? gdkScale, string? xResources, float windowScale)
    {
        if (int.TryParse(gdkScale, NumberStyles.None, CultureInfo.InvariantCulture, out int whole) && whole >= 1) return Clamp(whole);
        if (XftDpi(xResources) is float dpi) return Clamp(dpi / BaseDpi);
        return float.IsFinite(windowScale) && windowScale > 0 ? Clamp(windowScale) : 1f;
    }

    /// <summary>The user's choice when given and valid, else the screen's.</summary>
    public static float Choose(float? requested, float screen) =>
        requested is float r && float.IsFinite(r) && r >= Smallest && r <= Largest ? r : screen;

    /// <summary>The Xft.dpi value of an X resource string ("Xft.dpi:\t192" on a line of its own), or null.</summary>
    public static float? XftDpi(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        foreach (var line in resources.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && dpi is > 0 and < 10000)
                return dpi;
        }
        return null;
    }

    private static float Clamp(float scale) => Math.Clamp(scale, Smallest, Largest);
}
