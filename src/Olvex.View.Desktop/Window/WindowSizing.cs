namespace Olvex.View.Desktop.Window;

/// <summary>The window's first size: the device's shape, fitted into most of a laptop screen.</summary>
public static class WindowSizing
{
    public const int AreaWidth = 1280;
    public const int AreaHeight = 900;
    public const float AreaShare = 0.9f;

    /// <summary>
    /// The size for a device screen of <paramref name="deviceWidth"/> x <paramref name="deviceHeight"/>;
    /// an explicit width or height wins, and a lone one keeps the device's aspect.
    /// </summary>
    public static (int Width, int Height) Initial(int deviceWidth, int deviceHeight, int? width = null, int? height = null)
    {
        double aspect = deviceWidth / (double)Math.Max(1, deviceHeight);
        if (width is int w && height is int h) return (w, h);
        if (width is int onlyW) return (onlyW, Math.Max(1, (int)Math.Round(onlyW / aspect)));
        if (height is int onlyH) return (Math.Max(1, (int)Math.Round(onlyH * aspect)), onlyH);

        double maxW = AreaWidth * AreaShare, maxH = AreaHeight * AreaShare;
        double scale = Math.Min(maxW / deviceWidth, maxH / deviceHeight);
        return ((int)Math.Round(deviceWidth * scale), (int)Math.Round(deviceHeight * scale));
    }
}
