namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// A single-scan baseline JPEG as <see cref="JpegMarkerParser"/> found it: its size, its components in
/// scan order, its tables, and where its entropy-coded data lies in the file.
/// </summary>
internal sealed class JpegFrame
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required JpegComponent[] Components { get; init; }
    public required JpegHuffmanTable?[] DcTables { get; init; }
    public required JpegHuffmanTable?[] AcTables { get; init; }
    /// <summary>The segments copied as they are into every piece: APP0, APP14 and the quantisation tables.</summary>
    public required byte[][] KeptSegments { get; init; }
    /// <summary>The frame header segment (marker included), whose height a piece rewrites.</summary>
    public required byte[] FrameSegment { get; init; }
    /// <summary>The scan header segment, marker included.</summary>
    public required byte[] ScanSegment { get; init; }
    /// <summary>Offset of the first entropy-coded byte, just after the scan header.</summary>
    public required int EntropyStart { get; init; }

    /// <summary>MCUs between restart markers; 0 for none.</summary>
    public int RestartInterval { get; init; }

    public int MaxH => Components.Max(c => c.H);
    public int MaxV => Components.Max(c => c.V);
    public int McuWidth => 8 * MaxH;
    public int McuHeight => 8 * MaxV;
    public int McusX => (Width + McuWidth - 1) / McuWidth;
    public int McusY => (Height + McuHeight - 1) / McuHeight;

    /// <summary>The pixel height of MCU rows <paramref name="firstRow"/> on, <paramref name="rows"/> of them: whole rows, or what is left of the picture.</summary>
    public int PixelHeight(int firstRow, int rows) => Math.Min(rows * McuHeight, Height - firstRow * McuHeight);

    /// <summary>Offset of the frame segment's height field inside <see cref="FrameSegment"/>.</summary>
    public const int FrameHeightOffset = 5;
}
