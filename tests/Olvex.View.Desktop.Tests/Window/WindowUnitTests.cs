/*
 * Checks the decisions behind the desktop window without opening one: its size and place, the
 * display scale, which presses reach the scene, the VR buttons, the command line and the lens
 * shift. Screens, scales and pointer states are passed in as plain values, so the results do not
 * depend on the machine's display. Only the placement file test touches the disk, in a temporary
 * folder it deletes again. The tests share no state and can run in any order.
 */
using System.Drawing;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Rendering;
using Olvex.View.Desktop.Window;

namespace Olvex.View.Desktop.Tests;

public sealed class WindowUnitTests
{
    /// <summary>
    /// The phone row: 90% of 1080 is 972, and 972 * 1080 / 1920 = 546.75 rounds to 547. The tablet
    /// row: 90% of 900 is 810, and 810 * 2048 / 1536 = 1080. The desktop rows ignore the 1280 x 800
    /// shape and take 80% of each side, so 1920 x 1080 gives 1536 x 864.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, true, 1920, 1080, null, null, 1536, 864)]   // desktop: 80% of the screen
    [InlineData(1280, 800, true, 0, 0, null, null, 1024, 720)]         // no screen known: 80% of the fallback
    [InlineData(1080, 1920, false, 1920, 1080, null, null, 547, 972)]  // phone: its shape in 90% of the height
    [InlineData(2048, 1536, false, 1280, 900, null, null, 1080, 810)]  // tablet landscape
    [InlineData(1080, 1920, false, 1920, 1080, 540, null, 540, 960)]   // a lone width keeps the device's shape
    [InlineData(1280, 800, true, 1920, 1080, 300, 200, 300, 200)]
    public void The_first_size_is_most_of_the_screen_in_the_profiles_shape(int dw, int dh, bool desktop, int sw, int sh, int? w, int? h, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSizing.Initial(dw, dh, desktop, sw, sh, w, h));

    /// <summary>
    /// The minimum is 640 x 480 times the scale, each side cut on its own to 80% of the work area.
    /// At scale 3 that would be 1920 x 1440, but 1366 x 740 allows only 1093 x 592. An empty area
    /// means unknown and sets no limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0, 640, 480)]        // no work area known: the size in device-independent pixels
    [InlineData(1.25f, 1920, 1040, 800, 600)]
    [InlineData(2f, 1920, 1200, 1280, 960)]
    [InlineData(2f, 1920, 1080, 1280, 864)] // never more than the 80% of the screen less its panels that a window opens with
    [InlineData(3f, 1366, 740, 1093, 592)]
    public void The_smallest_desktop_window_follows_the_scale_within_the_work_area(float scale, int areaWidth, int areaHeight, int width, int height) =>
        Assert.Equal(new Size(width, height), WindowSizing.Minimum(scale, new Rectangle(0, 0, areaWidth, areaHeight)));

    /// <summary>
    /// Each row is the remembered placement, the width asked for and the expected result. A fresh
    /// placement is centred on the right-hand monitor: (1920 - 1536) / 2 = 192 across and (1080 -
    /// 864) / 2 = 108 down. A width of 640 takes its height from the 1280 x 800 shape, 400, and
    /// drops the maximised state. The window at x = -780 is 800 wide, so just 20 pixels of it would
    /// show.
    /// </summary>
    public static TheoryData<WindowPlacement?, int?, WindowPlacement> Placements => new()
    {
        // Nothing remembered: 80% of the screen, centred on it.
        { null, null, new WindowPlacement(1920 + 192, 108, 1536, 864, false) },
        // Remembered on the second monitor, maximised: back as it was.
        { new WindowPlacement(2000, 50, 1000, 700, true), null, new WindowPlacement(2000, 50, 1000, 700, true) },
        // Remembered larger than the monitor it is on: cut to that monitor.
        { new WindowPlacement(0, 0, 3000, 2000, false), null, new WindowPlacement(0, 0, 1920, 1080, false) },
        // Left on a monitor that is gone (or only a sliver shows): placed afresh.
        { new WindowPlacement(5000, 100, 800, 600, false), null, new WindowPlacement(1920 + 192, 108, 1536, 864, false) },
        { new WindowPlacement(-780, 100, 800, 600, true), null, new WindowPlacement(1920 + 192, 108, 1536, 864, false) },
        // Damaged values are not a window.
        { new WindowPlacement(0, 0, 0, 600, false), null, new WindowPlacement(1920 + 192, 108, 1536, 864, false) },
        // An explicit size wins over the remembered one.
        { new WindowPlacement(2000, 50, 1000, 700, true), 640, new WindowPlacement(1920 + 640, 340, 640, 400, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_window_opens_where_it_was_when_that_is_still_on_a_screen(WindowPlacement? remembered, int? width, WindowPlacement expected)
    {
        // The right-hand monitor is passed as the current one though it is second in the list, so
        // a fresh placement that wrongly used the first monitor would show in its x.
        var left = new Rectangle(0, 0, 1920, 1080);
        var right = new Rectangle(1920, 0, 1920, 1080);
        Assert.Equal(expected, WindowSizing.Place(1280, 800, true, right, [left, right], remembered, width));
    }

    [Fact]
    public void The_placement_file_keeps_one_entry_per_profile_and_ignores_damage()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-window-").FullName;
        try
        {
            // The state folder does not exist yet: loading must give null, and saving must still
            // work.
            var file = new WindowPlacementFile(Path.Combine(folder, "state"), NullLogger.Instance);
            Assert.Null(file.Load("desktop"));
            file.Save("desktop", new WindowPlacement(10, 20, 1500, 900, true));
            file.Save("android-phone", new WindowPlacement(30, 40, 500, 900, false));
            // A second instance has to read the entry from disk, and finding it shows that saving
            // the phone's entry kept the desktop's.
            Assert.Equal(new WindowPlacement(10, 20, 1500, 900, true), new WindowPlacementFile(Path.Combine(folder, "state"), NullLogger.Instance).Load("desktop"));
            Assert.Equal(500, file.Load("android-phone")!.Value.Width);

            // JSON cut off in the middle: loading gives null instead of throwing, and the next
            // save must replace the damage with a readable file.
            File.WriteAllText(file.FilePath, "{ \"desktop\": { \"width\": \"wide\"");
            Assert.Null(file.Load("desktop"));
            file.Save("desktop", new WindowPlacement(1, 2, 300, 200, false));
            Assert.Equal(300, file.Load("desktop")!.Value.Width);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The scale is Xft.dpi / 96, so 144 gives 1.5 and 120 gives 1.25. A large value and an absurd
    /// one part ways: 1920 gives 20 and is cut to 4, while 20000 is dropped and the window's own
    /// scale stands.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 1f)]                                   // nothing says: 1
    [InlineData(null, "Xft.dpi:\t96\nXft.antialias:\t1", 1f, 1f)]
    [InlineData(null, "Xcursor.size: 24\nXft.dpi:\t192", 1f, 2f)]      // 192 dpi
    [InlineData(null, "Xft.dpi: 144", 1f, 1.5f)]
    [InlineData("2", "Xft.dpi: 96", 1f, 2f)]                           // GDK_SCALE first
    [InlineData("0", "Xft.dpi: 120", 1f, 1.25f)]                       // a GDK_SCALE of 0 says nothing
    [InlineData(null, "Xft.dpi: lots", 1.25f, 1.25f)]                  // damaged: the window's content scale
    [InlineData(null, "Xft.dpi: 20000", 1f, 1f)]                       // nonsense is ignored
    [InlineData(null, "Xft.dpi: 1920", 1f, 4f)]                        // kept within 0.5-4
    public void The_screen_scale_comes_from_GDK_SCALE_then_Xft_dpi_then_the_window(string? gdkScale, string? resources, float windowScale, float expected) =>
        Assert.Equal(expected, DisplayScale.FromScreen(gdkScale, resources, windowScale), 3);

    /// <summary>
    /// An out-of-range request is not cut to the nearest limit: 9 is passed over and the screen's 2
    /// is used.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(null, 2f, 2f)]
    [InlineData(9f, 2f, 2f)]
    public void A_chosen_scale_wins_over_the_screen_when_it_is_in_range(float? requested, float screen, float expected) =>
        Assert.Equal(expected, DisplayScale.Choose(requested, screen));

    [Fact]
    public void The_scale_option_is_read_and_checked()
    {
        Assert.Equal(1.5f, DesktopOptions.Parse(["--scale", "1.5"]).Scale);
        Assert.Throws<CommandLineException>(() => DesktopOptions.Parse(["--scale", "0.1"]));
    }

    [Fact]
    public void A_press_on_an_overlay_button_is_hidden_from_the_scene_until_release()
    {
        // One gate sees the frames in order: press, hold and release over a button, then a press
        // with nothing under it. The release is hidden too, so the scene gets no end of a press it
        // never saw begin.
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
        // One pixel in from the corner lies inside the button's rectangle but outside the circle
        // within it, so a plain rectangle test would fail here.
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

    /// <summary>
    /// The last string is the expected link and the ones before it are the command line.
    /// </summary>
    [Theory]
    [InlineData("olvex-view://open?a=b", "olvex-view://open?a=b")]
    [InlineData("https://olvex.example/v/1", "https://olvex.example/v/1")]
    [InlineData("--", "--nope", "--nope")]                      // after "--" a word is the link, whatever it looks like
    public void The_link_is_any_word_that_is_not_an_option(params string[] args) =>
        Assert.Equal(args[^1], DesktopOptions.Parse(args[..^1]).Link);

    /// <summary>
    /// The first string is the option the message must name, the rest are the command line. In the
    /// last row "--" comes after the unknown option and so does not turn it into a link.
    /// </summary>
    [Theory]
    [InlineData("--nope", "--nope")]
    [InlineData("-x", "-x")]
    [InlineData("--nope", "--demo", "--nope")]
    [InlineData("--nope", "--nope", "--")]
    public void An_unknown_option_is_named_instead_of_taken_as_the_link(string unknown, params string[] args) =>
        Assert.Equal($"unknown option {unknown}.", Assert.Throws<CommandLineException>(() => DesktopOptions.Parse(args)).Message);

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--width", "-5")]
    [InlineData("--frames", "many")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args) =>
        Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<CommandLineException>(() => DesktopOptions.Parse(args)).Message));

    /// <summary>
    /// The screen is 120 wide, so each half is 60: lenses 70 apart give a positive shift, 50 a
    /// negative one, and 60 none.
    /// </summary>
    [Fact]
    public void The_lens_centre_moves_outwards_when_the_lenses_are_wider_apart_than_half_the_screen()
    {
        Assert.True(new StereoLens(70, 0, 0, 90, 120).LensShift() > 0);
        Assert.True(new StereoLens(50, 0, 0, 90, 120).LensShift() < 0);
        Assert.Equal(0, new StereoLens(60, 0, 0, 90, 120).LensShift(), 4);
    }
}
