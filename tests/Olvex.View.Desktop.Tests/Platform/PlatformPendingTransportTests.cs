/*
 * Checks the transport that stands in front of a service still starting up. It is built on a task
 * that will deliver the real transport, and the tests control that task through a
 * TaskCompletionSource. Requests sent early wait on it, then are forwarded, answered with the
 * start's failure, or given up by their own token.
 */
using Olvex.Runtime.Http;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Http;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformPendingTransportTests
{
    [Fact]
    public async Task A_request_made_while_the_service_comes_up_waits_for_it_and_is_then_sent()
    {
        var coming = new TaskCompletionSource<IHttpTransport>();
        var service = new ScriptedHttpTransport(_ => ScriptedHttpTransport.Text(200, "Dana Demo"));
        using var transport = new PendingTransport(coming.Task);

        var answer = transport.SendAsync(new HttpRequestData("GET", "https://127.0.0.1:5001/v1/userinfo"), CancellationToken.None);
        // The short delay gives a wrongly forwarded request time to show up before the two checks
        // that nothing has happened yet.
        await Task.Delay(50);
        Assert.False(answer.IsCompleted);
        Assert.Empty(service.Requests);

        coming.SetResult(service);
        var response = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(response.Answered);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("https://127.0.0.1:5001/v1/userinfo", Assert.Single(service.Requests).Url);
    }

    [Fact]
    public async Task A_service_that_cannot_start_gives_its_requests_no_answer_with_the_reason_and_a_wait_can_be_givenUp()
    {
        var coming = new TaskCompletionSource<IHttpTransport>();
        using var transport = new PendingTransport(coming.Task);
        using var cancel = new CancellationTokenSource();
        // Two requests wait on the same pending start, but this one alone carries the cancellable
        // token.
        var givenUp = transport.SendAsync(new HttpRequestData("GET", "https://127.0.0.1:5001/v1/clients"), cancel.Token);
        var waiting = transport.SendAsync(new HttpRequestData("GET", "https://127.0.0.1:5001/v1/projects"), CancellationToken.None);

        // Cancelling happens while the start is still undecided, and must end that one wait
        // without disturbing the other.
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => givenUp);
        // The failed start is not rethrown to the waiting caller. It becomes an unanswered
        // response carrying the exception's message.
        coming.SetException(new InvalidOperationException("Something already listens on 127.0.0.1:5001"));
        var response = await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(response.Answered);
        Assert.Contains("already listens", response.Error);
    }
}
