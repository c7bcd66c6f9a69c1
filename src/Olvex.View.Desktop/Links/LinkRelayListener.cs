/*
 * Receives links that later launches send over a socket and queues them on a DesktopDeepLinks,
 * whose Pump hands them to the app on the main thread. Start opens the socket, and the constructor
 * sets one accept loop going in the background. The loop gives each peer its own task, which reads
 * one line, answers it and closes the connection. One cancellation token is shared by the loop and
 * the serving tasks, and Dispose cancels it before closing the listener and deleting the socket
 * file.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Sockets;

namespace Olvex.View.Desktop.Links;

/// <summary>
/// The running instance's side of the relay: owner-only socket, same-user peers, one line of at
/// most 4 KiB that must be an https or olvex-view: link; anything else is ignored with a warning.
/// </summary>
public sealed class LinkRelayListener : IDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Refuses a line that is not valid UTF-8 rather than guess at it.</summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Null, like the next three fields, only in an instance made by Idle. The accept loop never
    /// starts there, so the code it reaches may use them with "!".
    /// </summary>
    private readonly Socket? listener;
    private readonly string? socketPath;
    private readonly DesktopDeepLinks? target;
    private readonly ILogger? log;
    private readonly CancellationTokenSource stopping = new();

    private LinkRelayListener(Socket? listener, string? socketPath, DesktopDeepLinks? target, ILogger? log)
    {
        this.listener = listener;
        this.socketPath = socketPath;
        this.target = target;
        this.log = log;
        // Comes last because the loop reads the fields above from another thread.
        if (listener is not null) _ = Task.Run(AcceptLoopAsync);
    }

    public bool IsListening => listener is not null;

    /// <summary>
    /// Failures to open the socket reach the caller; LinkRelay.Listen turns the expected ones into
    /// an Idle listener.
    /// </summary>
    public static LinkRelayListener Start(string socketPath, DesktopDeepLinks target, ILogger log)
    {
        var socket = OwnerOnlySocket.Listen(socketPath);
        log.LogInformation("Taking links from later launches on {Path}.", socketPath);
        return new LinkRelayListener(socket, socketPath, target, log);
    }

    public static LinkRelayListener Idle() => new(null, null, null, null);

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await OwnerOnlySocket.AcceptSameUserAsync(listener!,
                    who => log!.LogWarning("Link relay: refused {Peer}.", who), stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Ends accepting for good; Dispose stops the loop this way, by cancelling or by
                // closing the listener.
                return;
            }
            // Not awaited, so a slow peer does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(peer));
        }
    }

    private async Task ServeAsync(Socket peer)
    {
        using (peer)
        {
            try
            {
                // One five-second budget covers both reading and answering, and Dispose can cut it
                // short.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                timeout.CancelAfter(ReadTimeout);
                var bytes = await ReadLineAsync(peer, timeout.Token).ConfigureAwait(false);
                var line = bytes is null ? null : DecodeLine(bytes);
                string answer;
                if (bytes is null)
                {
                    log!.LogWarning("Link relay: a line longer than {Max} bytes, or no line, is ignored.", LinkAcceptance.MaxBytes);
                    answer = LinkRelay.Ignored;
                }
                else if (line is null)
                {
                    log!.LogWarning("Link relay: a line that is not valid UTF-8 is ignored.");
                    answer = LinkRelay.Ignored;
                }
                else if (line.Length == 0)
                {
                    // An empty line comes from a launch without a link: nothing is queued, but
                    // "ok" lets that launch exit.
                    answer = LinkRelay.Accepted;
                }
                else
                {
                    // "ok" means the link passed LinkAcceptance and was queued, not that the app
                    // has handled it.
                    answer = target!.Enqueue(line) ? LinkRelay.Accepted : LinkRelay.Ignored;
                }
                await peer.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The other launch went away or took too long.
            }
        }
    }

    private static string? DecodeLine(byte[] bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>One line's bytes without its newline, or null when it is too long or the peer stopped before a newline.</summary>
    private static async Task<byte[]?> ReadLineAsync(Socket peer, CancellationToken cancellationToken)
    {
        var buffer = new byte[LinkAcceptance.MaxBytes + 2];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await peer.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cancellationToken).ConfigureAwait(false);
            if (read == 0) return null;
            // Searches just the bytes that arrived now, but the index counts from the buffer's
            // start.
            int newline = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (newline >= 0)
            {
                // A 4096-byte link ending in "\n" has its newline at index 4096 and passes. A "\r"
                // counts towards the limit, so with "\r\n" the longest link is 4095 bytes.
                if (newline > LinkAcceptance.MaxBytes) return null;
                var end = newline > 0 && buffer[newline - 1] == '\r' ? newline - 1 : newline;
                return buffer[..end];
            }
        }
        return null;
    }

    public void Dispose()
    {
        stopping.Cancel();
        if (listener is null) return;
        listener.Dispose();
        try
        {
            if (socketPath is not null) File.Delete(socketPath);
        }
        catch (IOException)
        {
            // Gone already.
        }
    }
}
