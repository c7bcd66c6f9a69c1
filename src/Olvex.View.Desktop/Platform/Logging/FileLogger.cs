/*
 * Turns one log call into text for the log file: Log drops levels that IsEnabled refuses, puts
 * time, short level and category before the formatted message, and hands the result to the
 * provider. The provider owns the file and the lock, so loggers of different categories share
 * both.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>One category of <see cref="FileLoggerProvider"/>: "time level category: message".</summary>
internal sealed class FileLogger : ILogger
{
    private readonly string category;
    private readonly FileLoggerProvider provider;

    public FileLogger(string category, FileLoggerProvider provider)
    {
        this.category = category;
        this.provider = provider;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// None is the highest enum value, so the lower bound alone would let it through.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var time = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);
        var line = $"{time} {Level(logLevel)} {category}: {formatter(state, exception)}";
        // The exception goes into the same string, so one provider write keeps its stack trace
        // next to the message.
        if (exception is not null) line += Environment.NewLine + exception;
        provider.Write(line);
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "crit",
    };
}
