using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.View.Desktop.Links;
using Olvex.View.Desktop.Platform.Sockets;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// The automation channel: JSON lines on an owner-only Unix socket, same-user peers only. Input is
/// written into the frame's own input snapshot, so hit testing, the pop-up's blocking and drag
/// thresholds apply as to a user. Each connection's requests run in order; one injects input at a time.
/// Main thread: <see cref="BeforeFrame"/> after the window filled the input, <see cref="AfterFrame"/>
/// after drawing.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private readonly string socketPath;
    private readonly Socket listener;
    private readonly ILogger log;
    private readonly AutomationCommands commands;
    private readonly TickLog ticks = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<AutomationRequest> incoming = new();
    private readonly List<AutomationConnection> connections = new();
    private readonly Dictionary<AutomationConnection, Queue<AutomationRequest>> queued = new();
    private readonly Dictionary<AutomationConnection, PendingRequest> running = new();
    private readonly Lock connectionsGate = new();
    private PendingRequest? inputOwner;
    private AutomationFrame lastFrame = new(0, 0, 0, 0, _ => false);
    private bool disposed;

    private AutomationServer(string socketPath, Socket listener, DesktopDeepLinks links, ILogger log)
    {
        this.socketPath = socketPath;
        this.listener = listener;
        this.log = log;
        commands = new AutomationCommands(links, () => QuitRequested = true, ticks);
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>A "quit" request came; the window quits as its close button does.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while a request is queued or waits for frames; the window then draws every frame.</summary>
    public bool Busy => running.Count > 0 || !incoming.IsEmpty || queued.Values.Any(q => q.Count > 0);

    /// <summary>True while injected input drives the pointer; the window then leaves the pointer alone.</summary>
    public bool OwnsPointer => inputOwner?.UsesPointer ?? false;

    public static AutomationServer Start(string socketPath, DesktopDeepLinks links, ILogger log)
    {
        var path = Path.GetFullPath(socketPath);
        var listener = OwnerOnlySocket.Listen(path);
        log.LogInformation("Automation channel listening on {Path}.", path);
        return new AutomationServer(path, listener, links, log);
    }

    /// <summary>The loop's report of one finished tick: its length (start to the next start), busy time, whether it drew and whether it was paced as hidden.</summary>
    public void Ticked(TimeSpan length, TimeSpan busy, bool drew, bool hidden) => ticks.Add(length, busy, drew, hidden);

    public void BeforeFrame(Scene scene)
    {
        while (incoming.TryDequeue(out var request))
        {
            if (!queued.TryGetValue(request.Connection, out var queue)) queued[request.Connection] = queue = new Queue<AutomationRequest>();
            queue.Enqueue(request);
        }
        DropClosed();
        StartQueued(scene);
        inputOwner ??= running.Values.FirstOrDefault(r => r.NeedsInput);
        inputOwner?.BeforeFrame(scene);
    }

    public void AfterFrame(Scene scene, AutomationFrame frame)
    {
        lastFrame = frame;
        foreach (var (connection, request) in running.ToList())
        {
            if (request.NeedsInput && request != inputOwner) continue;
            if (!request.AfterFrame(scene, frame)) continue;
            running.Remove(connection);
            if (request == inputOwner) inputOwner = null;
        }
        StartQueued(scene);
    }

    private void StartQueued(Scene scene)
    {
        foreach (var (connection, queue) in queued)
        {
            while (!running.ContainsKey(connection) && queue.TryDequeue(out var request))
            {
                log.LogDebug("Automation request {Command}.", request.Command);
                PendingRequest? pending;
                try
                {
                    pending = commands.Start(request, scene, lastFrame);
                }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
                {
                    request.Fail(ex.Message);
                    pending = null;
                }
                if (pending is not null) running[connection] = pending;
            }
        }
    }

    private void DropClosed()
    {
        foreach (var connection in queued.Keys.Where(c => c.IsClosed).ToList())
        {
            queued.Remove(connection);
            if (running.Remove(connection, out var request) && request == inputOwner)
            {
                // Let go of whatever the client was pressing.
                inputOwner = null;
            }
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await OwnerOnlySocket.AcceptSameUserAsync(listener,
                    who => log.LogWarning("Automation channel: refused {Peer}.", who), stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (!stopping.IsCancellationRequested) log.LogWarning("Automation channel stopped accepting: {Error}.", ex.Message);
                return;
            }
            var connection = new AutomationConnection(peer);
            lock (connectionsGate)
            {
                connections.RemoveAll(c => c.IsClosed);
                connections.Add(connection);
            }
            _ = connection.ReadLoopAsync(OnLine, stopping.Token);
        }
    }

    private void OnLine(AutomationConnection connection, string line)
    {
        var request = AutomationRequest.Parse(connection, line, out var error);
        if (request is not null) incoming.Enqueue(request);
        else if (error is not null) connection.Send(AutomationAnswer.Error(null, error));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        listener.Dispose();
        List<AutomationConnection> open;
        lock (connectionsGate) open = connections.ToList();
        Task.WhenAll(open.Select(c => c.CloseAsync())).Wait(TimeSpan.FromSeconds(2));
        try
        {
            File.Delete(socketPath);
        }
        catch (IOException)
        {
            // Removed already, or in use by a new instance.
        }
        stopping.Dispose();
    }
}
