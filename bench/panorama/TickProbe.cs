using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Olvex.Bench.Panorama;

/// <summary>
/// The end of every frame the app process draws, seen from outside it: a connection of its own
/// asks the automation channel for one frame at a time, and the channel answers right after the
/// next frame is drawn. While a request waits the app draws every tick, so each answer marks the
/// end of one tick. The times include the socket's delivery, well under a millisecond.
/// </summary>
internal sealed class TickProbe : IDisposable
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly StreamReader reader;
    private readonly Thread thread;
    private readonly List<(long Frame, long Timestamp)> answers = new();
    private volatile bool stopping;
    private Exception? failure;

    private TickProbe(string socketPath)
    {
        socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        stream = new NetworkStream(socket);
        reader = new StreamReader(stream, Encoding.UTF8);
        thread = new Thread(Loop) { IsBackground = true, Name = "tick probe" };
    }

    public static TickProbe Start(AppProcess app)
    {
        var probe = new TickProbe(app.SocketPath);
        probe.thread.Start();
        return probe;
    }

    private void Loop()
    {
        try
        {
            int id = 0;
            while (!stopping)
            {
                stream.Write(Encoding.UTF8.GetBytes($"{{\"id\":{++id},\"cmd\":\"frames\",\"count\":1}}\n"));
                var line = reader.ReadLine() ?? throw new IOException("the app closed the probe's channel");
                long now = Stopwatch.GetTimestamp();
                var answer = JsonDocument.Parse(line).RootElement;
                if (!answer.GetProperty("ok").GetBoolean()) throw new InvalidOperationException($"frames failed: {line}");
                lock (answers) answers.Add((answer.GetProperty("frame").GetInt64(), now));
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or JsonException or SocketException)
        {
            if (!stopping) failure = ex;
        }
    }

    /// <summary>Marks the start of a measured stretch (the tap): ticks are counted from the next answer on.</summary>
    public long Mark() => Stopwatch.GetTimestamp();

    /// <summary>
    /// The intervals between frame ends from <paramref name="from"/> to <paramref name="to"/>, the first
    /// one from the mark itself, and how many answers skipped a frame (an interval then covers more ticks).
    /// </summary>
    public (List<double> Intervals, int Skipped) Between(long from, long to)
    {
        if (failure is not null) throw new InvalidOperationException("the tick probe failed", failure);
        List<(long Frame, long Timestamp)> stretch;
        lock (answers) stretch = answers.Where(a => a.Timestamp > from && a.Timestamp <= to).ToList();
        var intervals = new List<double>();
        int skipped = 0;
        long lastTime = from, lastFrame = -1;
        foreach (var (frame, time) in stretch)
        {
            intervals.Add(Stopwatch.GetElapsedTime(lastTime, time).TotalMilliseconds);
            if (lastFrame >= 0 && frame - lastFrame > 1) skipped++;
            lastTime = time;
            lastFrame = frame;
        }
        return (intervals, skipped);
    }

    public void Dispose()
    {
        stopping = true;
        socket.Shutdown(SocketShutdown.Both);
        thread.Join(TimeSpan.FromSeconds(5));
        reader.Dispose();
        socket.Dispose();
    }
}
