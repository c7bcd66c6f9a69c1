/*
 * Builds one factory that sends entries to the console and to the log file, which the provider
 * opens here. A minimum below Information adds lines to the console only, because FileLogger drops
 * them itself.
 */
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform.Logging;

/// <summary>The app's loggers: the console and $XDG_STATE_HOME/olvex-view/olvex-view.log.</summary>
public static class DesktopLogging
{
    public static ILoggerFactory CreateFactory(XdgPaths paths, LogLevel minimum = LogLevel.Information) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(minimum)
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            })
            .AddProvider(new FileLoggerProvider(paths.LogFile)));
}
