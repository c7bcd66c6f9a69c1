namespace Olvex.View.Desktop.Tests;

[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowResizeTests
{
    [Fact]
    public async Task A_window_resized_over_and_over_while_its_frames_are_kept_keeps_running_and_answering()
    {
        using var screen = WindowPrivateScreen.Start(1920, 1080);
        using var run = await WindowAutomatedRun.StartAsync(screen, "--width", "1200", "--height", "800", "--local-url", "127.0.0.1:9", "--uri-to-use", "Localhost");
        // Frames kept between dot steps are copied to the window, and a copy larger than what the
        // driver has taken up of a resize was refused by the X server, which ended the process.
        await Task.Delay(1000);
        for (int i = 0; i < 300; i++)
        {
            screen.Resize("Olvex View", 600 + i * 37 % 900, 400 + i * 53 % 500);
            await Task.Delay(i % 4 * 10);
        }
        screen.Resize("Olvex View", 900, 640);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var size = await run.WindowSize();
        while (size != new System.Drawing.Size(900, 640) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(100);
            size = await run.WindowSize();
        }
        Assert.Equal((900, 640), (size.Width, size.Height));
    }
}
