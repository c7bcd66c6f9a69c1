/*
 * Forwards logging calls to a logger that the first of them creates, even a mere IsEnabled. That
 * call blocks its thread until the factory's set-up ends; if set-up failed, the Lazy keeps the
 * exception and later calls throw it again.
 */
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>A logger of a <see cref="PendingLoggerFactory"/>, made for real when it is first used.</summary>
public sealed class PendingLogger : ILogger
{
    private readonly Lazy<ILogger> inner;

    public PendingLogger(PendingLoggerFactory loggers, string categoryName) =>
        inner = new Lazy<ILogger>(() => loggers.Ready.CreateLogger(categoryName));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.Value.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.Value.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        inner.Value.Log(logLevel, eventId, state, exception, formatter);
}
