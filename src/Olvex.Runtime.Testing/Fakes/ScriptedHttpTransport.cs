using System.Collections.Concurrent;
using Olvex.Runtime.Http;

namespace Olvex.Runtime.Services.Fakes;

/// <summary>
/// Answers requests from a handler and records them. With <see cref="Hold"/> set, answers wait
/// until <see cref="ReleaseAll"/>, so tests can act while a request is in flight.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    private readonly Func<HttpRequestData, HttpResponseData> handler;
    private readonly ConcurrentQueue<HttpRequestData> requests = new();
    private TaskCompletionSource gate = NewGate(true);
    private int cancelled;

    public ScriptedHttpTransport(Func<HttpRequestData, HttpResponseData> handler) => this.handler = handler;

    public IReadOnlyList<HttpRequestData> Requests => requests.ToArray();

    /// <summary>Requests given up by their caller while held (counted on the sender's thread).</summary>
    public int Cancelled => Volatile.Read(ref cancelled);

    public bool Hold
    {
        get => !gate.Task.IsCompleted;
        set
        {
            if (value && gate.Task.IsCompleted) gate = NewGate(false);
            else if (!value) gate.TrySetResult();
        }
    }

    public void ReleaseAll() => Hold = false;

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        requests.Enqueue(request);
        try
        {
            await gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Interlocked.Increment(ref cancelled);
            throw;
        }
        return handler(request);
    }

    public static HttpResponseData Text(int status, string body, string? charset = "utf-8") => new()
    {
        Answered = true,
        StatusCode = status,
        Body = System.Text.Encoding.UTF8.GetBytes(body),
        CharSet = charset,
        MediaType = "text/plain",
    };

    public static HttpResponseData Bytes(int status, byte[] body) => new() { Answered = true, StatusCode = status, Body = body };

    private static TaskCompletionSource NewGate(bool open)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) tcs.SetResult();
        return tcs;
    }
}
