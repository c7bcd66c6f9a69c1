namespace Olvex.View.Service.Hosting;

/// <summary>
/// Hands every message to the logger it wraps with control characters escaped, the exception's text
/// included, so that nothing a client sends can break a log line or drive a terminal.
/// </summary>
internal sealed class EscapingLoggerProvider(ILoggerProvider inner) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EscapingLogger(inner.CreateLogger(categoryName));

    public void Dispose()
    {
        // The wrapped provider belongs to whoever made it, and is disposed there.
    }

    private sealed class EscapingLogger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            inner.Log(logLevel, eventId, state, null, (s, _) =>
                exception is null
                    ? LogText.Escape(formatter(s, exception))
                    : LogText.Escape(formatter(s, exception)) + " " + LogText.Escape(exception.ToString()));
        }
    }
}
