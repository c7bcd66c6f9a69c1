namespace Olvex.View.Desktop.Imaging;

/// <summary>One colour component of a baseline frame: its sampling and the Huffman tables its scan uses.</summary>
internal sealed record JpegComponent(int Id, int H, int V, int DcTable, int AcTable);
