namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Where each MCU row of a scan starts in its unstuffed bits, with the DC predictor of every
/// component there: what a piece of the picture needs to be decoded on its own.
/// </summary>
internal sealed class ScanIndex
{
    private readonly long[] rowStarts;
    private readonly long[] predictors;

    public ScanIndex(long[] rowStarts, long[] predictors, int components)
    {
        this.rowStarts = rowStarts;
        this.predictors = predictors;
        Components = components;
    }

    public int Components { get; }
    public int Rows => rowStarts.Length - 1;

    /// <summary>The bit where MCU row <paramref name="row"/> starts; row <see cref="Rows"/> is the end of the last MCU.</summary>
    public long RowStart(int row) => rowStarts[row];

    public long Predictor(int row, int component) => predictors[row * Components + component];
}
