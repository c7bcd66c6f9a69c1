using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>
/// The app's loggers while they are still being set up on another thread (that set-up costs a
/// start tens of milliseconds of compiling, spent beside the window's opening instead of before
/// it). A logger asked for meanwhile waits for the set-up only when it first logs.
/// </summary>
public sealed class PendingLoggerFactory : ILoggerFactory
{
    private readonly Task<ILoggerFactory> setUp;

    public PendingLoggerFactory(Task<ILoggerFactory> setUp) => this.setUp = setUp;

    public ILogger CreateLogger(string categoryName) =>
        setUp.IsCompletedSuccessfully ? setUp.Result.CreateLogger(categoryName) : new PendingLogger(this, categoryName);

    /// <summary>The loggers once set up (waits for them).</summary>
    public ILoggerFactory Ready => setUp.GetAwaiter().GetResult();

    public void AddProvider(ILoggerProvider provider) => Ready.AddProvider(provider);

    public void Dispose() => Ready.Dispose();
}
