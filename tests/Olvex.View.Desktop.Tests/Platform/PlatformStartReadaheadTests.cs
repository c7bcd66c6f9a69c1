/*
 * Tests the list of file ranges that StartReadahead stores in a folder and later asks the system
 * to read ahead. Remember writes the list, Listed reads it back, and AskFor requests the ranges
 * and returns how many it asked for. Both tests return early outside Linux, and they share one
 * temporary folder per test instance, deleted in Dispose.
 */
using System.Diagnostics;
using Olvex.View.Desktop.Platform;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformStartReadaheadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("olvex-readahead-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_list_holds_the_touched_parts_of_the_mapped_files_and_the_extra_ones_whole_smallest_first()
    {
        if (!OperatingSystem.IsLinux()) return;
        var font = Path.Combine(folder, "font.ttf");
        // Ten bytes make this the smallest file, so it must come first; offset 0 with length 0
        // stands for the whole file.
        File.WriteAllBytes(font, new byte[10]);
        var readahead = new StartReadahead(folder);

        readahead.Remember([font]);

        var listed = readahead.Listed();
        Assert.Equal(new StartFileRange(font, 0, 0), listed[0]);
        var coreLib = listed.Where(r => r.Path == typeof(object).Assembly.Location).ToList();
        Assert.NotEmpty(coreLib);
        Assert.All(listed, r =>
        {
            Assert.True(File.Exists(r.Path), $"{r.Path} is not a file");
            Assert.False(r.Path.StartsWith("/dev/", StringComparison.Ordinal) || r.Path.Contains("(deleted)"), r.Path);
            // A range may run past the end of the file, but only to the end of its last page.
            Assert.True(r.Offset % Environment.SystemPageSize == 0 && r.Offset + r.Length <= RoundedUp(new FileInfo(r.Path).Length), $"{r} lies outside its file");
        });
        // GroupBy keeps the order of first appearance, so the sums can be checked for ascending
        // size as listed.
        var perFile = listed.GroupBy(r => r.Path).Select(f => f.Sum(r => r.Length == 0 ? new FileInfo(f.Key).Length : r.Length)).ToList();
        Assert.Equal(perFile.Order(), perFile);
    }

    private static long RoundedUp(long length) => (length + Environment.SystemPageSize - 1) / Environment.SystemPageSize * Environment.SystemPageSize;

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
        // Each line holds offset, length and path. Only "0 4096" for present.so counts: the others
        // are missing, a pipe, relative, not a number, past the end of the file, or in use.
        File.WriteAllLines(Path.Combine(folder, StartReadahead.FileName),
            [$"0 0 {Path.Combine(folder, "gone.so")}", $"0 4096 {pipe}", "0 0 relative/not-a-path.so", $"x 0 {present}",
             $"0 4096 {present}", $"8192 4096 {present}", $"0 0 {inUse}"]);

        // Opening a pipe that has no writer can block for good, so the call runs on another thread
        // and the wait below is limited.
        var asking = Task.Run(() => StartReadahead.AskFor(new StartReadahead(folder).Listed(), new HashSet<string> { inUse }));

        Assert.Equal(1, await asking.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
