namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Shrinks an RGBA picture fed one row at a time, top to bottom, into a smaller one by averaging
/// the block of source pixels behind each target pixel. Only one target row of sums is held, so
/// a huge picture can be read row by row without ever being whole in memory.
/// </summary>
public sealed class BoxDownscaler
{
    private readonly int sourceWidth, sourceHeight, targetWidth, targetHeight;
    private readonly byte[] target;
    private readonly int[] columnOf;
    private readonly int[] columnCount;
    private readonly long[] sums;
    private int nextRow;
    private int currentTargetRow;
    private int rowsInSums;

    public BoxDownscaler(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, byte[] target)
    {
        if (targetWidth < 1 || targetHeight < 1 || targetWidth > sourceWidth || targetHeight > sourceHeight)
            throw new ArgumentException($"{sourceWidth}x{sourceHeight} cannot shrink to {targetWidth}x{targetHeight}.");
        if (target.LongLength < (long)targetWidth * targetHeight * 4)
            throw new ArgumentException("The target buffer is too short.", nameof(target));
        this.sourceWidth = sourceWidth;
        this.sourceHeight = sourceHeight;
        this.targetWidth = targetWidth;
        this.targetHeight = targetHeight;
        this.target = target;
        columnOf = new int[sourceWidth];
        columnCount = new int[targetWidth];
        for (int x = 0; x < sourceWidth; x++)
        {
            columnOf[x] = (int)((long)x * targetWidth / sourceWidth);
            columnCount[columnOf[x]]++;
        }
        sums = new long[targetWidth * 4];
    }

    /// <summary>True once every source row has been added and the target is complete.</summary>
    public bool IsComplete => nextRow == sourceHeight;

    /// <summary>Adds the next source row (<c>sourceWidth * 4</c> bytes).</summary>
    public void AddRow(ReadOnlySpan<byte> row)
    {
        if (IsComplete) throw new InvalidOperationException("Every row has been added.");
        if (row.Length < sourceWidth * 4) throw new ArgumentException("The row is too short.", nameof(row));
        int targetRow = (int)((long)nextRow * targetHeight / sourceHeight);
        if (targetRow != currentTargetRow) Flush();
        currentTargetRow = targetRow;
        for (int x = 0; x < sourceWidth; x++)
        {
            int s = columnOf[x] * 4, p = x * 4;
            sums[s] += row[p];
            sums[s + 1] += row[p + 1];
            sums[s + 2] += row[p + 2];
            sums[s + 3] += row[p + 3];
        }
        rowsInSums++;
        nextRow++;
        if (IsComplete) Flush();
    }

    private void Flush()
    {
        long output = (long)currentTargetRow * targetWidth * 4;
        for (int x = 0; x < targetWidth; x++)
        {
            long count = (long)columnCount[x] * rowsInSums;
            for (int c = 0; c < 4; c++)
                target[output + x * 4 + c] = (byte)((sums[x * 4 + c] + count / 2) / count);
        }
        Array.Clear(sums);
        rowsInSums = 0;
    }
}
