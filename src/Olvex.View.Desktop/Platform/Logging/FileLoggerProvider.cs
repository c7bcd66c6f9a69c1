using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>
/// Appends log lines to one owner-only file; lines from any thread, one writer in this process,
/// and other processes (a second launch) appending to the same file without overwriting ours.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentDictionary<string, FileLogger> loggers = new();
    private readonly AppendOnlyFile? writer;
    private readonly Lock gate = new();

    public FileLoggerProvider(string path)
    {
        try
        {
            OwnerOnlyFile.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = AppendOnlyFile.Open(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"olvex-view: the log file {path} cannot be opened ({ex.Message}).");
        }
    }

    public ILogger CreateLogger(string categoryName) => loggers.GetOrAdd(categoryName, name => new FileLogger(name, this));

    internal void Write(string line)
    {
        if (writer is null) return;
        lock (gate)
        {
            try
            {
                writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the app.
            }
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
