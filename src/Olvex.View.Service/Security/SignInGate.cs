namespace Olvex.View.Service.Security;

/// <summary>
/// Lets as many sign-ins run at once as there are processors; the rest wait without holding a
/// thread. A sign-in is mostly the password hash (CPU) and a few short database transactions that
/// may wait on a lock, so more at once only adds waiting threads: under a flood of sign-ins the
/// thread pool would run dry and every other route would stall with it.
/// </summary>
internal sealed class SignInGate : IDisposable
{
    private readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);

    public async Task<T> RunAsync<T>(Func<T> signIn, CancellationToken cancellation)
    {
        await slots.WaitAsync(cancellation);
        try
        {
            return signIn();
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
