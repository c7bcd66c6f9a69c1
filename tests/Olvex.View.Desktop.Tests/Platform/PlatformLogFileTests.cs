/*
 * Checks that log lines reach the file complete and in order when several providers share it, and
 * when a logger is used before logging has been set up. Both tests write to a log in a fresh
 * temporary folder, dispose the providers or the factory, and then compare the file line by line.
 */
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Logging;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformLogFileTests
{
    [Fact]
    public void Two_writers_of_one_log_file_never_overwrite_each_others_lines()
    {
        // Two providers open the file separately, as the running app and a second launch do.
        var path = Path.Combine(Directory.CreateTempSubdirectory("olvex-log").FullName, "olvex-view.log");
        // Disposing this provider before the others open the file imitates a finished run. Its
        // line must still be first at the end, so opening has to append and not truncate.
        using (var earlier = new FileLoggerProvider(path)) earlier.CreateLogger("earlier").LogInformation("kept from an earlier run");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        using (var running = new FileLoggerProvider(path))
        using (var second = new FileLoggerProvider(path))
        {
            var a = running.CreateLogger("running");
            var b = second.CreateLogger("second");
            // The two writers alternate, so the order checked below holds only if each line
            // reaches the file before the other writer's next call.
            for (int i = 0; i < 50; i++)
            {
                a.LogInformation("running {Line}", i);
                b.LogInformation("second {Line}", i);
            }
        }

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("earlier: kept from an earlier run", lines[0]);
        // One earlier line plus 50 from each writer. For i = 3 the pair sits at indexes 7 and 8.
        Assert.Equal(101, lines.Length);
        for (int i = 0; i < 50; i++)
        {
            Assert.EndsWith($"running: running {i}", lines[1 + 2 * i]);
            Assert.EndsWith($"second: second {i}", lines[2 + 2 * i]);
        }
    }

    [Fact]
    public async Task A_logger_made_while_the_loggers_are_set_up_waits_for_them_and_its_line_is_written()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("olvex-log").FullName, "olvex-view.log");
        var setUp = new TaskCompletionSource<ILoggerFactory>();
        var loggers = new PendingLoggerFactory(setUp.Task);
        var early = loggers.CreateLogger("Olvex.View.Desktop");
        // LogWarning is synchronous and blocks until the factory exists, so it runs on another
        // thread. Called directly, it would stop the test before SetResult.
        var logged = Task.Run(() => early.LogWarning("raylib: {Message}", "GLFW: no display"));
        await Task.Delay(50);
        Assert.False(logged.IsCompleted);

        setUp.SetResult(LoggerFactory.Create(builder => builder.AddProvider(new FileLoggerProvider(path))));
        await logged.WaitAsync(TimeSpan.FromSeconds(10));
        loggers.CreateLogger("Olvex.View.Desktop.Platform").LogInformation("made after the set-up");
        // Disposal comes before the file is read, so that logging has ended when the lines are
        // counted.
        loggers.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Olvex.View.Desktop: raylib: GLFW: no display", lines[0]);
        Assert.EndsWith("Olvex.View.Desktop.Platform: made after the set-up", lines[1]);
    }
}
