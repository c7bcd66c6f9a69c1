namespace Olvex.View.Desktop.Imaging;

/// <summary>The headers of a piece of a JPEG: the kept segments, the frame at the piece's height, the tables and the scan header.</summary>
internal static class JpegPieceHeader
{
    public static List<byte> Build(JpegFrame frame, int height, JpegHuffmanTable?[] dcTables)
    {
        var header = new List<byte>(1024) { 0xFF, 0xD8 };
        foreach (var segment in frame.KeptSegments) header.AddRange(segment);
        var sof = (byte[])frame.FrameSegment.Clone();
        sof[JpegFrame.FrameHeightOffset] = (byte)(height >> 8);
        sof[JpegFrame.FrameHeightOffset + 1] = (byte)height;
        header.AddRange(sof);
        for (int slot = 0; slot < 4; slot++)
        {
            dcTables[slot]?.WriteSegment(header, 0, slot);
            frame.AcTables[slot]?.WriteSegment(header, 1, slot);
        }
        if (frame.RestartInterval > 0)
            header.AddRange([0xFF, 0xDD, 0, 4, (byte)(frame.RestartInterval >> 8), (byte)frame.RestartInterval]);
        header.AddRange(frame.ScanSegment);
        return header;
    }
}
