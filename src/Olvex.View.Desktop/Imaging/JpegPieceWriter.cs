namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Writes a run of whole MCU rows of a scanned JPEG as a JPEG of its own: the original tables, a
/// frame header of the run's height, and the run's bits. A fresh decoder starts every DC
/// predictor at 0, so the first block of each component gets its DC value re-coded as the
/// predictor there plus its difference; a value category the table lacks is added to that piece's table.
/// </summary>
internal sealed unsafe class JpegPieceWriter : IJpegPieces
{
    private readonly JpegFrame frame;
    private readonly EntropyData entropy;
    private readonly ScanIndex index;
    private readonly McuDecoder decoder;

    public JpegPieceWriter(JpegFrame frame, EntropyData entropy, ScanIndex index)
    {
        this.frame = frame;
        this.entropy = entropy;
        this.index = index;
        decoder = new McuDecoder(frame);
    }

    public int Rows => index.Rows;

    public long RowStart(int row) => index.RowStart(row);

    /// <summary>Every MCU row: the index knows each one's start and predictors.</summary>
    public bool StartsPiece(int row) => true;

    private int PixelHeight(int firstRow, int rows) => frame.PixelHeight(firstRow, rows);

    /// <summary>The JPEG of MCU rows <paramref name="firstRow"/> on, <paramref name="rows"/> of them; null where a DC value cannot be coded.</summary>
    public ArraySegment<byte>? Write(int firstRow, int rows)
    {
        int blocks = decoder.BlocksPerMcu, components = decoder.Components;
        Span<long> blockStart = stackalloc long[blocks + 1];
        Span<int> dcBits = stackalloc int[blocks];
        Span<int> dcDiff = stackalloc int[blocks];
        long from = index.RowStart(firstRow), to = index.RowStart(firstRow + rows);
        fixed (byte* data = entropy.Bytes)
        {
            long mcuEnd = decoder.Blocks(data, entropy.TotalBits, from, blockStart, dcBits, dcDiff);
            if (mcuEnd < 0) return null;
            blockStart[blocks] = mcuEnd;

            // The first block of each component carries the DC value itself.
            Span<int> firstBlock = stackalloc int[components];
            Span<int> value = stackalloc int[components];
            firstBlock.Fill(-1);
            for (int b = 0; b < blocks; b++)
            {
                int c = decoder.BlockComponent(b);
                if (firstBlock[c] >= 0) continue;
                firstBlock[c] = b;
                long v = index.Predictor(firstRow, c) + dcDiff[b];
                if (v is <= -32768 or >= 32768) return null;
                value[c] = (int)v;
            }
            var dcTables = TablesCodingValues(value);
            if (dcTables is null) return null;

            var header = JpegPieceHeader.Build(frame, PixelHeight(firstRow, rows), dcTables);
            long bits = to - from;
            var output = GC.AllocateUninitializedArray<byte>(header.Count + (int)(bits / 8) * 2 + 64);
            header.CopyTo(output);
            var writer = new StuffingBitWriter(output, header.Count);
            for (int b = 0; b < blocks; b++)
            {
                int c = decoder.BlockComponent(b);
                if (firstBlock[c] != b)
                {
                    writer.Copy(data, blockStart[b], blockStart[b + 1]);
                    continue;
                }
                int category = Category(value[c]);
                int length = dcTables[frame.Components[c].DcTable]!.CodeOf(category, out int code);
                writer.Write((uint)code, length);
                writer.Write((uint)(value[c] < 0 ? value[c] - 1 : value[c]), category);
                writer.Copy(data, blockStart[b] + dcBits[b], blockStart[b + 1]);
            }
            writer.Copy(data, mcuEnd, to);
            writer.PadToByte();
            output[writer.Position] = 0xFF;
            output[writer.Position + 1] = 0xD9;
            return new ArraySegment<byte>(output, 0, writer.Position + 2);
        }
    }

    private static int Category(int value)
    {
        int magnitude = Math.Abs(value), category = 0;
        while (magnitude > 0)
        {
            category++;
            magnitude >>= 1;
        }
        return category;
    }

    /// <summary>The DC tables, each grown by the value categories it must code and lacks; null when one cannot grow.</summary>
    private JpegHuffmanTable?[]? TablesCodingValues(ReadOnlySpan<int> value)
    {
        var tables = (JpegHuffmanTable?[])frame.DcTables.Clone();
        for (int slot = 0; slot < tables.Length; slot++)
        {
            if (tables[slot] is not { } table) continue;
            var missing = new List<byte>();
            for (int c = 0; c < value.Length; c++)
            {
                if (frame.Components[c].DcTable != slot) continue;
                byte category = (byte)Category(value[c]);
                if (table.CodeOf(category, out _) == 0 && !missing.Contains(category)) missing.Add(category);
            }
            tables[slot] = table.WithSymbols(missing);
            if (tables[slot] is null) return null;
        }
        return tables;
    }
}
