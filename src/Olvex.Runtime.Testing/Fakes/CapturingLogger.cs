/*
 * Formats each log call at once and queues the text with its level. The queue is concurrent, so
 * code under test may log from several threads while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Olvex.Runtime.Services.Fakes;

/// <summary>Keeps every log line for tests to read.</summary>
public sealed class CapturingLogger : ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> entries = new();

    /// <summary>
    /// A snapshot: lines logged later do not appear in a list already fetched.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries => entries.ToArray();

    public bool Contains(LogLevel level, string text) =>
        entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// The exception and event id are not stored; an exception shows up only if the formatter
    /// writes it into the message.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        entries.Enqueue((logLevel, formatter(state, exception)));
}
