namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Faults in the pages of a freshly allocated buffer on a worker thread while the decoder fills
/// it from the front, so the decoder does not stop at every new page. Each touch is a
/// compare-exchange of 0 with 0: a value the decoder already wrote is never changed.
/// </summary>
public static class PageToucher
{
    private const int PageBytes = 4096;

    /// <summary>Starts touching; wait on the task before handing the buffer on.</summary>
    public static Task TouchAsync(byte[] buffer)
    {
        if (buffer.Length < 16 * PageBytes) return Task.CompletedTask;
        return Task.Factory.StartNew(() => Touch(buffer), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static unsafe void Touch(byte[] buffer)
    {
        fixed (byte* start = buffer)
        {
            long first = (PageBytes - ((long)start & (PageBytes - 1))) & (PageBytes - 1);
            for (long offset = first; offset + sizeof(int) <= buffer.LongLength; offset += PageBytes)
                Interlocked.CompareExchange(ref *(int*)(start + offset), 0, 0);
        }
    }
}
