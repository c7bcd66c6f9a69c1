namespace Olvex.View.Desktop.Imaging;

/// <summary>
/// Faults in the pages of a freshly allocated buffer on a few worker threads while the decoder
/// fills it from the front, so the decoder does not stop at every new page. The workers take
/// interleaved chunks front to back, keeping ahead of a fast decode. Each touch is a
/// compare-exchange of 0 with 0: a value the decoder already wrote is never changed.
/// </summary>
public static class PageToucher
{
    private const int PageBytes = 4096;
    private const long ChunkBytes = 1L << 20;

    /// <summary>Starts touching; wait on the task before handing the buffer on.</summary>
    public static Task TouchAsync(byte[] buffer)
    {
        if (buffer.Length < 16 * PageBytes) return Task.CompletedTask;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var tasks = new Task[workers];
        for (int i = 0; i < workers; i++)
        {
            int worker = i;
            tasks[i] = Task.Factory.StartNew(() => Touch(buffer, worker, workers), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(tasks);
    }

    private static unsafe void Touch(byte[] buffer, int worker, int workers)
    {
        fixed (byte* start = buffer)
        {
            long first = (PageBytes - ((long)start & (PageBytes - 1))) & (PageBytes - 1);
            for (long chunk = first + worker * ChunkBytes; chunk < buffer.LongLength; chunk += workers * ChunkBytes)
            {
                long end = Math.Min(buffer.LongLength, chunk + ChunkBytes);
                for (long offset = chunk; offset + sizeof(int) <= end; offset += PageBytes)
                    Interlocked.CompareExchange(ref *(int*)(start + offset), 0, 0);
            }
        }
    }
}
