/*
 * Derives the sky, ground and pole colours of a scene from one number, so the same seed gives the
 * same picture.
 */
using SkiaSharp;

namespace Olvex.View.Service.Images;

/// <summary>Colours of one scene, varied by a seed so that thumbnails differ.</summary>
internal sealed record ScenePalette(
    SKColor SkyTop,
    SKColor SkyHorizon,
    SKColor GroundHorizon,
    SKColor GroundBottom,
    SKColor ZenithA,
    SKColor ZenithB,
    SKColor NadirA,
    SKColor NadirB)
{
    public static ScenePalette For(long seed)
    {
        // The factor spreads neighbouring seeds round the colour wheel: seed 8 gives 376 % 360 =
        // 16, seed 9 gives 63. The ground hue is 150 degrees further on, 166 for seed 8.
        var hue = (float)(Math.Abs(seed * 47) % 360);
        var groundHue = (hue + 150) % 360;
        return new ScenePalette(
            SKColor.FromHsl(hue, 70, 25),
            SKColor.FromHsl(hue, 60, 70),
            SKColor.FromHsl(groundHue, 45, 45),
            SKColor.FromHsl(groundHue, 40, 15),
            SKColors.White,
            SKColor.FromHsl((hue + 60) % 360, 90, 50),
            SKColors.Black,
            SKColor.FromHsl((groundHue + 60) % 360, 90, 50));
    }
}
