/*
 * Talks to the running app over a Unix domain socket, one JSON object per line in each direction.
 * Connect retries until the app listens, then Do writes a command and blocks for the next line,
 * which it takes as the answer, so calls must follow one another and not overlap.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Olvex.Bench.StartTime;

/// <summary>The app's automation channel, for the one setup start that signs in and asks to be remembered.</summary>
internal sealed class Automation : IDisposable
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly StreamReader reader;
    private int nextId;

    private Automation(Socket socket)
    {
        this.socket = socket;
        stream = new NetworkStream(socket);
        reader = new StreamReader(stream, Encoding.UTF8);
    }

    public static Automation Connect(string path, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            // Each attempt gets a new socket and the failed one is disposed. Once the deadline has
            // passed the filter no longer matches, and the SocketException reaches the caller.
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(path));
                return new Automation(socket);
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                socket.Dispose();
                Thread.Sleep(20);
            }
        }
    }

    public JsonElement Do(string command, object? members = null)
    {
        // The round trip through JSON turns an anonymous object into a dictionary, so that id and
        // cmd can join its members; members with those names would be overwritten.
        var body = members is null ? new Dictionary<string, object?>() : JsonSerializer.Deserialize<Dictionary<string, object?>>(JsonSerializer.Serialize(members))!;
        body["id"] = ++nextId;
        body["cmd"] = command;
        stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body) + "\n"));
        var line = reader.ReadLine() ?? throw new InvalidOperationException($"{command}: the app closed its automation channel");
        var answer = JsonDocument.Parse(line).RootElement.Clone();
        if (!answer.GetProperty("ok").GetBoolean()) throw new InvalidOperationException($"{command} failed: {answer}");
        return answer;
    }

    public void Dispose()
    {
        reader.Dispose();
        socket.Dispose();
    }
}
