using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Imaging;

/// <summary>A decode scale num/denom as libturbojpeg lists it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly record struct TurboJpegScalingFactor(int Num, int Denom)
{
    /// <summary>The scaled size, rounded up as libturbojpeg's TJSCALED does.</summary>
    public int Scale(int size) => (int)(((long)size * Num + Denom - 1) / Denom);
}
