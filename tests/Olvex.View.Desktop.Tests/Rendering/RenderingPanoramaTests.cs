using System.Globalization;

namespace Olvex.View.Desktop.Tests;

/// <summary>
/// The panorama as the window draws it, against an independent CPU reprojection of the same
/// picture at the same yaw, pitch and field of view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderingPanoramaTests
{
    private const int Width = 640, Height = 480;
    private static readonly Lazy<string> PicturePath = new(() =>
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("olvex-pano").FullName, "test-panorama.png");
        RenderingTestPanorama.Create(2048, 1024).SavePng(path);
        return path;
    });

    [Theory]
    [InlineData(0, 0, 70, null)]      // straight ahead: the horizon across the middle
    [InlineData(-90, 0, 70, null)]    // turned left: the left marker in the middle
    [InlineData(0, -50, 70, null)]    // tilted back: looking up
    [InlineData(0, -90, 90, null)]    // straight up: round bands, no pinching
    [InlineData(180, 0, 70, null)]    // behind: across the 0/360 border
    [InlineData(181.3f, 0, 70, null)] // the same border inside a 2x2 pixel block
    [InlineData(60, 0, 70, 1024)]     // split into tiles, a tile border in view
    [InlineData(180, 20, 70, 1024)]   // tiles and the border behind together
    [InlineData(0, -90, 90, 1024)]    // tiles meeting at the pole
    public void Rendered_view_matches_the_cpu_reprojection(float yaw, float pitch, float fov, int? maxTextureSize)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"olvex-pano-{yaw}-{pitch}-{fov}-{maxTextureSize}-{Guid.NewGuid():N}.png");
        var args = new List<string>
        {
            "--panorama-test", PicturePath.Value, "--yaw", yaw.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--pitch", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fov", fov.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--frames", "8",
        };
        if (maxTextureSize is int max) args.AddRange(["--max-texture-size", max.ToString(CultureInfo.InvariantCulture)]);

        var run = WindowProcess.Run(args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}{run.Output}");

        var rendered = RenderingPicture.LoadPng(shot);
        var expected = RenderingCpuReprojection.Render(RenderingPicture.LoadPng(PicturePath.Value), Width, Height, yaw, pitch, fov);
        var (mean, worstColumn, index) = RenderingCpuReprojection.Compare(rendered, expected);
        Assert.True(mean < 4.0, $"mean absolute error {mean:F2}");
        // A seam (wrong mip level or a tile gap) shows as one bad column.
        Assert.True(worstColumn < 12.0, $"column {index} differs by {worstColumn:F2} on average");
    }

    [Fact]
    public void Observable_checks_hold_horizon_left_and_up()
    {
        // Straight ahead the white marker is in the centre and the horizon's colour is on the middle row.
        var ahead = Shot(0, 0);
        AssertNear((255, 255, 255), ahead.Pixel(Width / 2, Height / 2));
        // Turning left brings the magenta marker (placed to the left) to the centre.
        var left = Shot(-90, 0);
        AssertNear((255, 0, 255), left.Pixel(Width / 2, Height / 2));
        // Tilting back (negative pitch) looks up at the yellow cap.
        var up = Shot(0, -90);
        AssertNear((255, 255, 0), up.Pixel(Width / 2, Height / 2));
    }

    [Fact]
    public void Stereo_draws_two_distorted_eyes_a_divider_and_the_buttons()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"olvex-stereo-{Guid.NewGuid():N}.png");
        var run = WindowProcess.Run("--panorama-test", PicturePath.Value, "--stereo", "--fov", "90",
            "--width", "1280", "--height", "720", "--screenshot", shot, "--frames", "8");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var p = RenderingPicture.LoadPng(shot);

        // Each eye shows the white marker near its own centre.
        AssertNear((255, 255, 255), p.Pixel(p.Width / 4, p.Height / 2), 60);
        AssertNear((255, 255, 255), p.Pixel(3 * p.Width / 4, p.Height / 2), 60);
        // The barrel correction leaves the outer corners black.
        AssertNear((0, 0, 0), p.Pixel(2, p.Height - 3), 10);
        AssertNear((0, 0, 0), p.Pixel(p.Width - 3, p.Height - 3), 10);
        // The divider runs down the middle, below the buttons.
        AssertNear((0x2A, 0x36, 0x50), p.Pixel(p.Width / 2, p.Height - 40), 20);
        // White glyph pixels of the close and gear buttons at the top centre.
        int white = 0;
        for (int y = 0; y < 100; y++)
        {
            for (int x = p.Width / 2 - 100; x < p.Width / 2 + 100; x++)
                if (p.Pixel(x, y) is { R: > 230, G: > 230, B: > 230 }) white++;
        }

        Assert.True(white > 40, $"only {white} white pixels where the VR buttons belong");
    }

    private static RenderingPicture Shot(float yaw, float pitch)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"olvex-check-{Guid.NewGuid():N}.png");
        var run = WindowProcess.Run("--panorama-test", PicturePath.Value, "--yaw", yaw.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--pitch", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fov", "70",
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--frames", "5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        return RenderingPicture.LoadPng(shot);
    }

    private static void AssertNear((int R, int G, int B) expected, (float R, float G, float B) actual, int tolerance = 30) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
}
