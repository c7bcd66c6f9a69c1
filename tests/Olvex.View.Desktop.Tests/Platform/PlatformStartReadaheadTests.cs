using System.Diagnostics;
using Olvex.View.Desktop.Platform;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformStartReadaheadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("olvex-readahead-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_list_holds_the_mapped_files_and_the_extra_ones_smallest_first()
    {
        if (!OperatingSystem.IsLinux()) return;
        var font = Path.Combine(folder, "font.ttf");
        File.WriteAllBytes(font, new byte[10]);
        var readahead = new StartReadahead(folder);

        readahead.Remember([font]);

        var listed = readahead.Listed();
        Assert.Contains(typeof(object).Assembly.Location, listed);
        Assert.Equal(font, listed[0]);
        Assert.All(listed, f => Assert.True(File.Exists(f), $"{f} is not a file"));
        Assert.DoesNotContain(listed, f => f.StartsWith("/dev/", StringComparison.Ordinal) || f.Contains("(deleted)"));
        var sizes = listed.Select(f => new FileInfo(f).Length).ToList();
        Assert.Equal(sizes.Order(), sizes);
    }

    [Fact]
    public async Task Gone_files_a_named_pipe_and_files_in_use_are_passed_over_without_waiting()
    {
        if (!OperatingSystem.IsLinux()) return;
        var present = Path.Combine(folder, "present.so");
        var inUse = Path.Combine(folder, "in-use.so");
        File.WriteAllBytes(present, new byte[4096]);
        File.WriteAllBytes(inUse, new byte[4096]);
        var pipe = Path.Combine(folder, "pipe");
        using (var mkfifo = Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        File.WriteAllLines(Path.Combine(folder, StartReadahead.FileName),
            [Path.Combine(folder, "gone.so"), pipe, "relative/not-a-path.so", present, inUse]);

        var asking = Task.Run(() => StartReadahead.AskFor(new StartReadahead(folder).Listed(), new HashSet<string> { inUse }));

        Assert.Equal(1, await asking.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
