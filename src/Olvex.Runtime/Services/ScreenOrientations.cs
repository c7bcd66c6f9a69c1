namespace Olvex.Runtime.Services;

/// <summary>What turning a screen to an orientation does to its shape.</summary>
public static class ScreenOrientations
{
    /// <summary>Whether a screen of this size must swap width and height to face <paramref name="orientation"/>.</summary>
    public static bool NeedsTurn(this ScreenOrientation orientation, int width, int height)
    {
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        return (portrait && width > height) || (landscape && height > width);
    }
}
