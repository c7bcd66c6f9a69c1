using System.Drawing;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

/// <summary>The window on an X screen whose desktop asks for 192 dpi (Xft.dpi), as a 4K laptop's does.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(WindowCollection.Name)]
public sealed class WindowHighDpiTests
{
    private const string Button = "SignInButton";
    private const string Refusal = "Please fill in all details.";

    [Fact]
    public async Task The_window_opens_at_its_size_drawn_whole_at_twice_the_scale_and_a_click_lands_on_what_is_drawn()
    {
        using var screen = WindowPrivateScreen.Start(1920, 1080, xftDpi: 192);
        float plainHeight;
        using (var plain = await StartOn(screen, "--scale", "1"))
        {
            plainHeight = (await plain.Rect(Button)).Height;
            await plain.QuitAsync();
        }

        using var run = await StartOn(screen);
        // 80% of the screen in the screen's own pixels, not in "logical" ones doubled.
        Assert.Equal(new Size(1536, 864), await run.WindowSize());
        var button = await run.Rect(Button);
        Assert.Equal(2 * plainHeight, button.Height, 1f);

        int y = (int)(button.Y + button.Height / 2);
        var file = Path.Combine(Path.GetTempPath(), $"olvex-high-dpi-{Environment.ProcessId}.png");
        try
        {
            await run.Client.Send("screenshot", new { file });
            var picture = RenderingPicture.LoadPng(file);
            Assert.Equal(new Size(1536, 864), new Size(picture.Width, picture.Height));
            // The button is drawn where the layout put it, near both of its ends.
            foreach (float along in new[] { 0.05f, 0.95f })
                AssertAccent(picture.Pixel((int)(button.X + button.Width * along), y));
        }
        finally
        {
            File.Delete(file);
        }

        Assert.False(await run.Shows(Refusal));
        var origin = screen.WindowOrigin(RaylibWindow.Title);
        screen.Click(origin.X + (int)(button.X + button.Width / 2), origin.Y + y, held: TimeSpan.FromMilliseconds(80));
        await run.WaitUntilShown(Refusal, "a click on the middle of Sign in did not reach it");
        await run.QuitAsync();
    }

    private static async Task<WindowAutomatedRun> StartOn(WindowPrivateScreen screen, params string[] args)
    {
        var run = await WindowAutomatedRun.StartAsync(screen, args);
        Assert.True((await run.Client.Send("waitFor", new { path = "*/" + Button, timeoutSeconds = 30 })).GetProperty("ok").GetBoolean());
        return run;
    }

    /// <summary>The accent blue of a primary button (#3D8BFF), give or take the edge's smoothing.</summary>
    private static void AssertAccent((float R, float G, float B) pixel) =>
        Assert.True(Math.Abs(pixel.R - 0x3D) < 24 && Math.Abs(pixel.G - 0x8B) < 24 && Math.Abs(pixel.B - 0xFF) < 24, $"not the button's blue: {pixel}");
}
