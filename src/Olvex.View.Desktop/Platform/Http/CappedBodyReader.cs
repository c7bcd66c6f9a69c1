using Olvex.Runtime.Http;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// Reads an answer's body as a stream into one array, never past a cap: a declared length over
/// the cap is refused before a byte is read, and an undeclared one stops one byte after the cap.
/// Every read counts into the progress, and the idle timer restarts before every wait for bytes.
/// </summary>
public static class CappedBodyReader
{
    private const int FirstCapacity = 64 * 1024;
    private const int ChunkSize = 64 * 1024;

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, long cap, HttpTransferProgress progress, IdleTimer idle)
    {
        cap = Math.Clamp(cap, 0, Array.MaxLength - 1);
        long? declared = content.Headers.ContentLength;
        if (declared > cap) return null;
        progress.Start(declared);

        idle.Restart();
        var stream = await content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // Room for one byte more than the cap, so an answer that runs over is seen as such.
            long limit = cap + 1;
            // A declared length gets an array of exactly that size, so a whole body is never copied
            // to trim it; one more read (into a spare byte) confirms that the body ends there.
            var buffer = new byte[declared is { } length ? length : Math.Min(FirstCapacity, limit)];
            var spare = new byte[1];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length >= limit) return null;
                    if (declared == filled)
                    {
                        idle.Restart();
                        if (await stream.ReadAsync(spare, idle.Token).ConfigureAwait(false) == 0) break;
                        Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(1, (long)buffer.Length * 2)));
                        buffer[filled++] = spare[0];
                        progress.Add(1);
                        if (filled > cap) return null;
                        continue;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
                }
                idle.Restart();
                int read = await stream.ReadAsync(buffer.AsMemory(filled, Math.Min(ChunkSize, buffer.Length - filled)), idle.Token).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
                progress.Add(read);
                if (filled > cap) return null;
            }
            if (declared is { } expected && filled < expected)
                throw new IOException($"The answer ended after {filled} of {expected} bytes.");
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return buffer;
        }
    }
}
