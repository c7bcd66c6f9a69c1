using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>Appends log lines to one owner-only file; lines from any thread, one writer.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentDictionary<string, FileLogger> loggers = new();
    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLoggerProvider(string path)
    {
        try
        {
            OwnerOnlyFile.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            writer = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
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
