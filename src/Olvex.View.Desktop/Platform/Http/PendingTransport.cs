using Olvex.Runtime.Http;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// A transport that is still coming up (the demo's reference service starts while the first
/// frames show, and only then is its certificate known): requests made meanwhile wait for it.
/// When it cannot come up, they get no answer, with its reason.
/// </summary>
public sealed class PendingTransport : IHttpTransport, IDisposable
{
    private readonly Task<IHttpTransport> ready;

    public PendingTransport(Task<IHttpTransport> ready) => this.ready = ready;

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        IHttpTransport transport;
        try
        {
            transport = await ready.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            return HttpResponseData.NoAnswer(e.Message);
        }
        return await transport.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (ready.IsCompletedSuccessfully) (ready.Result as IDisposable)?.Dispose();
        else _ = ready.ContinueWith(t => (t.Result as IDisposable)?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }
}
