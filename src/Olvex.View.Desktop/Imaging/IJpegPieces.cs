namespace Olvex.View.Desktop.Imaging;

/// <summary>A scanned JPEG that can be written as pieces of whole MCU rows, each a JPEG of its own.</summary>
internal interface IJpegPieces
{
    /// <summary>MCU rows of the picture.</summary>
    int Rows { get; }

    /// <summary>How far into the scan row <paramref name="row"/> starts (bits or bytes, growing with the row): what balancing the bands weighs.</summary>
    long RowStart(int row);

    /// <summary>Whether a piece may start (and the piece before end) at <paramref name="row"/>.</summary>
    bool StartsPiece(int row);

    /// <summary>The JPEG of MCU rows <paramref name="firstRow"/> on, <paramref name="rows"/> of them; null where that piece cannot be written.</summary>
    ArraySegment<byte>? Write(int firstRow, int rows);
}
