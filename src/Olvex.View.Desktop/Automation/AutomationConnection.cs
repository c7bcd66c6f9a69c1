/*
 * Carries newline-ended UTF-8 text both ways over one client socket. The constructor starts
 * WriteLoopAsync, which drains an unbounded channel, so Send only queues and returns. The owner
 * starts ReadLoopAsync, which hands each non-empty line to a callback and closes the connection
 * when it ends. CloseAsync completes the channel, gives the writer up to a second to drain it,
 * then marks the connection closed and disposes the stream.
 */
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// One client: a reader that turns lines into requests for the main thread, and a writer that
/// sends answers in order without ever blocking the main thread.
/// </summary>
public sealed class AutomationConnection : IDisposable
{
    public const int MaxLineBytes = 1 << 20;

    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writing;
    private volatile bool closed;
    /// <summary>
    /// Set to 1 by the first CloseAsync; closed follows only after the queue has drained or the
    /// second has passed, unless a write failed earlier.
    /// </summary>
    private int closing;

    public AutomationConnection(Socket socket)
    {
        this.socket = socket;
        stream = new NetworkStream(socket, ownsSocket: true);
        writing = Task.Run(WriteLoopAsync);
    }

    public bool IsClosed => closed;

    /// <summary>Queues one answer line (any thread).</summary>
    public void Send(string line)
    {
        // TryWrite returns false once the channel is completed, so an answer that comes during
        // closing is dropped without an exception.
        if (!closed) outgoing.Writer.TryWrite(line);
    }

    /// <summary>Reads lines until the client hangs up; each goes to <paramref name="received"/>.</summary>
    public async Task ReadLoopAsync(Action<AutomationConnection, string> received, CancellationToken cancellationToken)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                int read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                int start = 0;
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != (byte)'\n') continue;
                    line.Write(buffer, start, i - start);
                    start = i + 1;
                    // Decoding waits for the whole line, so a multi-byte character split across
                    // two reads stays intact.
                    var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                    line.SetLength(0);
                    if (text.Length > 0) received(this, text);
                }
                // Keeps the unfinished tail for the next read: after "a\nb", "a" has been
                // delivered and "b" waits here.
                line.Write(buffer, start, read - start);
                if (line.Length > MaxLineBytes)
                {
                    Send(AutomationAnswer.Error(null, $"request line longer than {MaxLineBytes} bytes"));
                    // Leaving the loop runs CloseAsync, which still gives the queued error time to
                    // go out.
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away.
        }
        finally
        {
            await CloseAsync().ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var line in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                await stream.WriteAsync(bytes).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            // Makes later Sends do nothing and lets the server drop this connection before its
            // next frame.
            closed = true;
        }
    }

    /// <summary>Sends what is queued (up to a second), then closes.</summary>
    public async Task CloseAsync()
    {
        // A second caller returns at once, without waiting for the first to finish closing.
        if (Interlocked.Exchange(ref closing, 1) == 1) return;
        outgoing.Writer.TryComplete();
        await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(1))).ConfigureAwait(false);
        closed = true;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        // The stream was created as owner of the socket, so this disposes both.
        stream.Dispose();
    }

    public void Dispose() => CloseAsync().GetAwaiter().GetResult();
}
