/*
 * Derives damaged variants from one sound JPEG and leaves the input array untouched. From locates
 * the scan through MarkerAt, while WithSize rewrites just the size in the frame header, so that
 * header and scan disagree.
 */
namespace Olvex.Bench.Panorama;

/// <summary>A good JPEG spoilt the ways a download or a disk spoils one, each still starting as a JPEG.</summary>
internal static class BrokenJpegs
{
    public static IReadOnlyList<(string Label, byte[] Jpeg)> From(byte[] jpeg)
    {
        int sos = MarkerAt(jpeg, 0xDA);
        // Skips the marker's two bytes and the scan header, whose big-endian length counts itself:
        // sos = 600 with length 12 puts the first coded byte at 614.
        int scan = sos + 2 + (jpeg[sos + 2] << 8 | jpeg[sos + 3]);
        var noise = new Random(11);
        var corrupt = (byte[])jpeg.Clone();
        // Noise without 0xFF bytes, so no marker appears in it.
        for (int i = scan + (jpeg.Length - scan) / 3; i < scan + 2 * (jpeg.Length - scan) / 3; i++) corrupt[i] = (byte)noise.Next(0, 255);
        return
        [
            ("cut off half-way", jpeg[..(jpeg.Length / 2)]),
            ("scan corrupted in its middle third", corrupt),
            ("a 16384x4096 frame over 4 KB of scan", [.. WithSize(jpeg[..(scan + 4000)], 16384, 4096), 0xFF, 0xD9]),
            ("a frame twice as tall as its scan", WithSize(jpeg, FrameWidth(jpeg), 2 * FrameHeight(jpeg))),
        ];
    }

    private static int MarkerAt(byte[] jpeg, byte marker)
    {
        // Starts past the two-byte start-of-image marker and hops by segment length, so a marker
        // value inside a segment's data is not matched.
        int i = 2;
        while (i + 3 < jpeg.Length && jpeg[i] == 0xFF && jpeg[i + 1] != marker) i += 2 + (jpeg[i + 2] << 8 | jpeg[i + 3]);
        return i + 3 < jpeg.Length && jpeg[i + 1] == marker ? i : throw new InvalidDataException($"No 0xFF{marker:X2} marker in the JPEG's header.");
    }

    private static int FrameStart(byte[] jpeg) => MarkerAt(jpeg, 0xC0);
    private static int FrameHeight(byte[] jpeg) => jpeg[FrameStart(jpeg) + 5] << 8 | jpeg[FrameStart(jpeg) + 6];
    private static int FrameWidth(byte[] jpeg) => jpeg[FrameStart(jpeg) + 7] << 8 | jpeg[FrameStart(jpeg) + 8];

    private static byte[] WithSize(byte[] jpeg, int width, int height)
    {
        var resized = (byte[])jpeg.Clone();
        // Height sits at offset 5 and width at 7, high byte first: 4096 becomes 0x10, 0x00.
        int sof = FrameStart(jpeg);
        (resized[sof + 5], resized[sof + 6], resized[sof + 7], resized[sof + 8]) = ((byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width);
        return resized;
    }
}
