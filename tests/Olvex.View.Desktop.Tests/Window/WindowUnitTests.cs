using System.Numerics;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

public sealed class WindowUnitTests
{
    [Theory]
    [InlineData(1280, 800, null, null, 1152, 720)]    // desktop: 90% of 1280 wide
    [InlineData(1080, 1920, null, null, 456, 810)]    // phone: 90% of 900 tall
    [InlineData(2048, 1536, null, null, 1080, 810)]   // tablet landscape
    [InlineData(1080, 1920, 540, null, 540, 960)]     // a lone width keeps the device's shape
    [InlineData(1080, 1920, 300, 200, 300, 200)]
    public void Window_size_follows_the_device_shape(int dw, int dh, int? w, int? h, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSizing.Initial(dw, dh, w, h));

    [Fact]
    public void A_press_on_an_overlay_button_is_hidden_from_the_scene_until_release()
    {
        var gate = new PointerGate();
        var p = new Vector2(10, 10);
        Assert.False(gate.PassToScene(true, true, false, p, _ => true));
        Assert.False(gate.PassToScene(false, true, false, p, _ => true));
        Assert.False(gate.PassToScene(false, false, true, p, _ => true));
        // The next press elsewhere reaches the scene again.
        Assert.True(gate.PassToScene(true, true, false, p, _ => false));
    }

    [Fact]
    public void Vr_buttons_sit_at_the_top_centre_and_hit_only_inside_their_circle()
    {
        var layout = VrButtonLayout.For(1280, 720);
        Assert.True(layout.Close.Right < 640 && layout.Gear.Left > 640 && layout.Close.Top < 40);
        var gearCentre = new Vector2(layout.Gear.X + layout.Gear.Width / 2, layout.Gear.Y + layout.Gear.Height / 2);
        Assert.True(VrButtonLayout.Hits(layout.Gear, gearCentre));
        Assert.False(VrButtonLayout.Hits(layout.Close, gearCentre));
        Assert.False(VrButtonLayout.Hits(layout.Gear, new Vector2(layout.Gear.Left + 1, layout.Gear.Top + 1)));
    }

    [Fact]
    public void Command_line_reads_options_and_a_link_without_treating_it_as_a_setting()
    {
        var o = DesktopOptions.Parse(["--gallery", "--screenshot", "a.png", "--frames", "30", "--device", "ipad", "olvex-view://open?a=b"]);
        Assert.True(o.Gallery);
        Assert.Equal(("a.png", 30, "ipad"), (o.ScreenshotFile, o.Frames, o.Device));
        Assert.Equal("olvex-view://open?a=b", o.Link);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--width", "-5")]
    [InlineData("--frames", "many")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args) =>
        Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<CommandLineException>(() => DesktopOptions.Parse(args)).Message));

    [Fact]
    public void The_lens_centre_moves_outwards_when_the_lenses_are_wider_apart_than_half_the_screen()
    {
        Assert.True(new StereoLens(70, 0, 0, 90, 120).LensShift() > 0);
        Assert.True(new StereoLens(50, 0, 0, 90, 120).LensShift() < 0);
        Assert.Equal(0, new StereoLens(60, 0, 0, 90, 120).LensShift(), 4);
    }
}
