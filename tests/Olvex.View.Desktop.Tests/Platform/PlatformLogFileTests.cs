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
        using (var earlier = new FileLoggerProvider(path)) earlier.CreateLogger("earlier").LogInformation("kept from an earlier run");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        using (var running = new FileLoggerProvider(path))
        using (var second = new FileLoggerProvider(path))
        {
            var a = running.CreateLogger("running");
            var b = second.CreateLogger("second");
            for (int i = 0; i < 50; i++)
            {
                a.LogInformation("running {Line}", i);
                b.LogInformation("second {Line}", i);
            }
        }

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("earlier: kept from an earlier run", lines[0]);
        Assert.Equal(101, lines.Length);
        for (int i = 0; i < 50; i++)
        {
            Assert.EndsWith($"running: running {i}", lines[1 + 2 * i]);
            Assert.EndsWith($"second: second {i}", lines[2 + 2 * i]);
        }
    }
}
