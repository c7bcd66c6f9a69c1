/*
 * Exchanges JSON objects with an automation server over a Unix domain socket, one per line each
 * way. `Send` numbers a request and hands it to `SendRaw`, which writes the line and takes the
 * next line as its answer. Pairing rests on order alone, so await each call before making the
 * next.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests;

/// <summary>A JSON-lines client of the automation socket.</summary>
internal sealed class AutomationTestClient : IDisposable
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly StreamReader reader;
    private int nextId;

    private AutomationTestClient(Socket socket)
    {
        this.socket = socket;
        stream = new NetworkStream(socket);
        reader = new StreamReader(stream, Encoding.UTF8);
    }

    public static AutomationTestClient Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        return new AutomationTestClient(socket);
    }

    /// <summary>Sends a request (its "id" is added) and returns the answer.</summary>
    public async Task<JsonElement> Send(string command, object? members = null)
    {
        int id = ++nextId;
        // The round trip through JSON turns an anonymous object into a dictionary that can take
        // more keys: `{ path }` gains `id` and `cmd`, which overwrite members of the same name.
        var body = members is null ? new Dictionary<string, object?>() : JsonSerializer.Deserialize<Dictionary<string, object?>>(JsonSerializer.Serialize(members))!;
        body["id"] = id;
        body["cmd"] = command;
        var answer = await SendRaw(JsonSerializer.Serialize(body));
        Assert.Equal(id, answer.GetProperty("id").GetInt32());
        return answer;
    }

    public async Task<JsonElement> SendRaw(string line)
    {
        await stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"));
        // A null line means the stream has ended.
        var text = await reader.ReadLineAsync() ?? throw new IOException("the server closed the connection");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public void Dispose()
    {
        reader.Dispose();
        // The stream was created without ownership of the socket, so disposing the reader and its
        // stream leaves the socket open.
        socket.Dispose();
    }
}
