using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// The few libturbojpeg entry points the decoder needs, bound at run time so a machine without
/// the library only loses the fast path.
/// </summary>
internal sealed unsafe class TurboJpegNative
{
    public const int PixelFormatRgba = 7;

    private readonly delegate* unmanaged<nint> initDecompress;
    private readonly delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int> decompressHeader3;
    private readonly delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int> decompress2;
    private readonly delegate* unmanaged<nint, int> destroy;
    private readonly delegate* unmanaged<int*, TurboJpegScalingFactor*> getScalingFactors;

    private TurboJpegNative(nint library)
    {
        initDecompress = (delegate* unmanaged<nint>)NativeLibrary.GetExport(library, "tjInitDecompress");
        decompressHeader3 = (delegate* unmanaged<nint, byte*, CULong, int*, int*, int*, int*, int>)NativeLibrary.GetExport(library, "tjDecompressHeader3");
        decompress2 = (delegate* unmanaged<nint, byte*, CULong, byte*, int, int, int, int, int, int>)NativeLibrary.GetExport(library, "tjDecompress2");
        destroy = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "tjDestroy");
        getScalingFactors = (delegate* unmanaged<int*, TurboJpegScalingFactor*>)NativeLibrary.GetExport(library, "tjGetScalingFactors");
    }

    /// <summary>The library, or null when it is not installed or lacks an entry point.</summary>
    public static TurboJpegNative? TryLoad()
    {
        foreach (var name in new[] { "libturbojpeg.so.0", "libturbojpeg.so", "libturbojpeg.0.dylib", "turbojpeg" })
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try { return new TurboJpegNative(library); }
            catch (EntryPointNotFoundException) { NativeLibrary.Free(library); }
        }
        return null;
    }

    public nint InitDecompress() => initDecompress();

    public int Destroy(nint handle) => destroy(handle);

    public int DecompressHeader(nint handle, byte* jpeg, int length, out int width, out int height)
    {
        int w, h, subsampling, colourspace;
        int rc = decompressHeader3(handle, jpeg, new CULong((nuint)length), &w, &h, &subsampling, &colourspace);
        width = w;
        height = h;
        return rc;
    }

    /// <summary>Decodes at <paramref name="width"/> by <paramref name="height"/>, a size the library scales to directly.</summary>
    public int Decompress(nint handle, byte* jpeg, int length, byte* destination, int width, int height) =>
        decompress2(handle, jpeg, new CULong((nuint)length), destination, width, width * 4, height, PixelFormatRgba, 0);

    /// <summary>Decodes at full size into rows <paramref name="pitch"/> bytes apart.</summary>
    public int DecompressInto(nint handle, byte* jpeg, int length, byte* destination, int width, int pitch, int height) =>
        decompress2(handle, jpeg, new CULong((nuint)length), destination, width, pitch, height, PixelFormatRgba, 0);

    /// <summary>The scale factors the library decodes at directly, largest first as it lists them.</summary>
    public TurboJpegScalingFactor[] ScalingFactors()
    {
        int count;
        var factors = getScalingFactors(&count);
        if (factors is null || count <= 0) return [new TurboJpegScalingFactor(1, 1)];
        return new ReadOnlySpan<TurboJpegScalingFactor>(factors, count).ToArray();
    }
}
