/*
 * Converts the app's colour to Raylib's through its four channel bytes, alpha last.
 */
using AppColor = Olvex.Runtime.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Olvex.View.Desktop.Rendering;

internal static class ColorConversion
{
    public static RlColor ToRaylib(this AppColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
