using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;
using Olvex.View.Desktop.Platform.Sockets;

namespace Olvex.View.Desktop.Links;

/// <summary>
/// Single instance: a second launch hands its link to the running one over a per-user socket
/// ($XDG_RUNTIME_DIR/olvex-view.sock) and exits. One line each way: the link (empty for none),
/// then "ok" or "ignored".
/// </summary>
public static class LinkRelay
{
    public const string Accepted = "ok";
    public const string Ignored = "ignored";
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>True when a running instance took the link (the caller then exits 0).</summary>
    public static bool TryHandOver(string? link, ILogger log) => TryHandOver(link, XdgPaths.FromEnvironment().LinkSocketPath, log);

    public static bool TryHandOver(string? link, string socketPath, ILogger log)
    {
        using var socket = OwnerOnlySocket.TryConnect(socketPath);
        if (socket is null) return false;
        if (!PeerCredentials.IsSameUser(socket))
        {
            log.LogWarning("{Path} belongs to another user; the link is not handed over.", socketPath);
            return false;
        }
        var line = link ?? "";
        if (link is not null && LinkAcceptance.Reject(link) is { } reason)
        {
            log.LogWarning("The link is not handed to the running instance: {Reason}.", reason);
            line = "";
        }
        try
        {
            socket.SendTimeout = (int)AnswerTimeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)AnswerTimeout.TotalMilliseconds;
            socket.Send(Encoding.UTF8.GetBytes(line + "\n"));
            var answer = ReadAnswer(socket);
            if (answer == Accepted || answer == Ignored)
            {
                log.LogInformation("The running instance {Answer} the link.", answer == Accepted ? "took" : "ignored");
                return true;
            }
            return false;
        }
        catch (SocketException ex)
        {
            log.LogInformation("The running instance went away before taking the link ({Error}).", ex.SocketErrorCode);
            return false;
        }
    }

    /// <summary>Starts taking links from later launches; when that is impossible, says so and hands back an idle listener.</summary>
    public static LinkRelayListener Listen(DesktopDeepLinks target, ILogger log) => Listen(target, XdgPaths.FromEnvironment().LinkSocketPath, log);

    public static LinkRelayListener Listen(DesktopDeepLinks target, string socketPath, ILogger log)
    {
        try
        {
            return LinkRelayListener.Start(socketPath, target, log);
        }
        catch (Exception ex) when (ex is IOException or SocketException or UnauthorizedAccessException)
        {
            log.LogWarning("Links from later launches cannot reach this instance: {Error}", ex.Message);
            return LinkRelayListener.Idle();
        }
    }

    private static string? ReadAnswer(Socket socket)
    {
        var buffer = new byte[64];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0) break;
            length += read;
            int newline = Array.IndexOf(buffer, (byte)'\n', 0, length);
            if (newline >= 0) return Encoding.UTF8.GetString(buffer, 0, newline);
        }
        return null;
    }
}
