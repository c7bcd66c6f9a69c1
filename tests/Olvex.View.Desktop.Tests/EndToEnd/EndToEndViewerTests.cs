/*
 * Follows one view from its thumbnail in the grid through the viewer and back, judging the app by
 * its pixels. The service supplies the thumbnail and the panorama, and screenshots are compared
 * with them or with a frame reprojected from the panorama at the camera's pose. The waiting
 * helpers take a new screenshot every few frames until the difference passes a threshold or time
 * runs out. The test is one sequence: each drag, fade and mode change is measured against the
 * frames before it.
 */
using System.Diagnostics;
using System.Drawing;

namespace Olvex.View.Desktop.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public sealed class EndToEndViewerTests(EndToEndService service)
{
    private const string BackButton = "Viewer/BackButton";

    [Fact]
    public async Task A_view_opens_from_its_thumbnail_turns_with_drags_fades_its_controls_shows_two_eyes_in_VR_and_goes_back_to_the_grid()
    {
        EndToEndDisplay.Require();
        // A start rotation of 0 lets the waits below pass 0 and compare the camera's yaw directly
        // with the panorama.
        var (client, project, view) = await ViewWithoutStartRotation();
        var thumbnail = await service.GetPictureAsync(view.WorkspaceId, "thumbnails", view.FileLink);
        var panorama = await EndToEndViewer.PanoramaAsync(service, view);

        using var machine = EndToEndMachine.Start();
        await using var app = await EndToEndApp.StartAsync(machine, service);
        await app.SignIn(service);
        await app.WaitForSelection();
        await app.Click($"*/ProjectList/Content/{client}/{project}");
        var entry = $"*/ViewGrid/Content/{view.Name}";
        await app.WaitFor(entry + "/Thumbnail");
        await WaitForThumbnail(app, entry, thumbnail);

        await app.Click(entry);
        await app.WaitForInterface("Viewer");
        await app.WaitForQuietStatusLine();
        // Only the middle half of the window is compared here, so the back button's region gets a
        // check of its own.
        var ahead = await EndToEndViewer.WaitForPanorama(app, panorama, 0, "viewer");
        // Measured while the controls are shown and reused after they fade, so that both states
        // are judged over the same pixels.
        var backButton = EndToEndViewer.Region((await app.Tree()).Single(BackButton).Rect);
        Assert.True(ControlsShown(ahead, backButton), "the back button is not drawn over the panorama");

        // On the desktop there is no gyroscope: a drag to the left turns the camera to the right.
        int w = ahead.Window.Width, h = ahead.Window.Height;
        await app.Drag(w * 0.7f, h * 0.5f, w * 0.3f, h * 0.5f);
        var turned = await EndToEndViewer.WaitForPanorama(app, panorama, 0);
        Assert.True(turned.Yaw - ahead.Yaw > 10, $"yaw went from {ahead.Yaw} to {turned.Yaw}");
        // The yaw is what the app reports; this confirms that the drawn picture changed as well.
        Assert.True(EndToEndPictures.MeanDifference(ahead.Window, turned.Window, EndToEndPictures.Centre(ahead.Window)) > 10, "the picture did not move");
        // Runs down the middle of the window from a quarter to three quarters of its height;
        // looking up lowers the pitch.
        await app.Drag(w * 0.5f, h * 0.25f, w * 0.5f, h * 0.75f);
        // Idle from the drag's end: the controls fade away after the idle time; a tap brings them back.
        var idle = Stopwatch.StartNew();
        var up = await EndToEndViewer.WaitForPanorama(app, panorama, 0, "viewer-looking-up");
        Assert.True(up.Pitch < turned.Pitch - 10, $"pitch went from {turned.Pitch} to {up.Pitch}: a downward drag should look up");

        // Returns once the region matches the bare panorama; the next line then rejects a fade
        // that came too early.
        await WaitForControls(app, panorama, backButton, shown: false, timeoutSeconds: 20);
        Assert.True(idle.Elapsed > TimeSpan.FromSeconds(4), $"the controls faded after {idle.Elapsed.TotalSeconds:F1} s of idling");
        await app.Click("Viewer");
        await WaitForControls(app, panorama, backButton, shown: true, timeoutSeconds: 5);

        await app.Click("*/VrButton");
        await app.WaitForState(s => s.GetProperty("xrMode").GetBoolean(), "VR mode on");
        await app.Frames(10);
        AssertTwoEyes(await app.Screenshot("viewer-vr"));
        await app.Click("VrButtons/Close");
        await app.WaitForState(s => !s.GetProperty("xrMode").GetBoolean(), "VR mode off");
        // The centre matches the reprojected frame again only when the single full-window view is
        // back.
        await EndToEndViewer.WaitForPanorama(app, panorama, 0);

        await app.Click(BackButton);
        await app.WaitForInterface("Selection");
        await app.WaitFor(entry);
        await app.QuitAsync();
    }

    /// <summary>The first view, in list order, whose start rotation leaves the camera's yaw as it is.</summary>
    private async Task<(string Client, string Project, EndToEndContent.View View)> ViewWithoutStartRotation()
    {
        var content = await EndToEndContent.FetchAsync(service);
        // Goes through the service's groups in order and stops at the first match, so views of
        // later projects are not fetched.
        foreach (var (client, projects) in content.Groups())
        {
            foreach (var project in projects)
            {
                var view = (await EndToEndContent.FetchViewsAsync(service, project.Id)).FirstOrDefault(v => v.StartRotation == 0);
                if (view is not null) return (client.Name, project.Name, view);
            }
        }

        throw new InvalidOperationException("No view has a start rotation of 0.");
    }

    /// <summary>Waits until the entry's thumbnail (fitted whole into its image, clipped by the grid) is the service's picture.</summary>
    private static async Task WaitForThumbnail(EndToEndApp app, string entry, RenderingPicture thumbnail)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var tree = await app.Tree();
            var drawnAt = EndToEndPictures.Fitted(tree.Single(entry.TrimStart('*', '/') + "/Thumbnail").Rect, thumbnail.Width, thumbnail.Height);
            var window = await app.Screenshot();
            // Clipping to the grid leaves out rows scrolled beyond its edge, where the window
            // shows something else. An entry wholly outside makes MeanDifference throw instead of
            // retrying.
            double error = EndToEndPictures.MeanDifference(window, drawnAt, thumbnail, tree.Single("ViewGrid").Rect);
            if (error < ThumbnailTolerance) return;
            // Tested after the comparison, so a picture that matches is accepted even when the
            // time is up.
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new Xunit.Sdk.XunitException($"The thumbnail differs from the service's picture by {error:F1} on average.");
            await app.Frames(15);
        }
    }

    /// <summary>
    /// Looser than the panorama's tolerance of 5; the comparison is between a scaled drawing and a
    /// bilinear sample of the picture.
    /// </summary>
    private const double ThumbnailTolerance = 12;
    /// <summary>
    /// Faded means an error below 5, shown means above 15. A half-faded button, at 10 for instance,
    /// counts as neither, so both waits go on until the fade has clearly finished.
    /// </summary>
    private const double ControlsTolerance = EndToEndViewer.Tolerance;

    /// <summary>The controls are drawn where the back button sits when that region is not just the panorama.</summary>
    private static bool ControlsShown(EndToEndViewer.Look look, Rectangle button) =>
        EndToEndPictures.MeanDifference(look.Window, look.Expected, button) > 3 * ControlsTolerance;

    private static async Task<EndToEndViewer.Look> WaitForControls(EndToEndApp app, RenderingPicture panorama, Rectangle button, bool shown, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The expected frame is rendered again at the current pose each time, so what remains
            // in the button's region is the control itself and not a camera movement.
            var look = await EndToEndViewer.LookAsync(app, panorama, 0);
            double error = EndToEndPictures.MeanDifference(look.Window, look.Expected, button);
            if (shown ? error > 3 * ControlsTolerance : error < ControlsTolerance) return look;
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new Xunit.Sdk.XunitException($"The controls were not {(shown ? "shown" : "faded")} after {timeoutSeconds} s: the back button's region differs from the panorama by {error:F1}; {EndToEndViewer.Keep(look)}.");
            await app.Frames(15);
        }
    }

    /// <summary>Two eye views: both halves drawn and alike, with dark lens borders on either side of the divider.</summary>
    private static void AssertTwoEyes(RenderingPicture frame)
    {
        int w = frame.Width, h = frame.Height, half = w / 2;
        // A box around the middle of the left half. In a 1280x720 frame it spans x 192 to 448 and
        // y 288 to 432, and the right one lies 640 further, from 832 to 1088.
        var left = new Rectangle(w / 4 - w / 10, h / 2 - h / 10, w / 5, h / 5);
        var right = left with { X = left.X + half };
        Assert.True(EndToEndPictures.MeanBrightness(frame, left) > 60, "the left eye is dark");
        Assert.True(EndToEndPictures.MeanBrightness(frame, right) > 60, "the right eye is dark");
        // Moves the right half over the left, so that one rectangle compares both eyes. The limit
        // of 20 leaves room for small differences between them.
        var shifted = new RenderingPicture(w, h, Shift(frame, half));
        Assert.True(EndToEndPictures.MeanDifference(frame, shifted, left) < 20, "the eyes do not show the same view");
        // With half at 640 this strip covers x 600 to 630 and its counterpart 650 to 680. The 10
        // pixels on either side of the middle are left out, so the divider itself does not affect
        // the brightness.
        var nearDivider = new Rectangle(half - 40, h / 2 - h / 10, 30, h / 5);
        Assert.True(EndToEndPictures.MeanBrightness(frame, nearDivider) < 30, "no gap between the eye views");
        Assert.True(EndToEndPictures.MeanBrightness(frame, nearDivider with { X = half + 10 }) < 30, "no gap between the eye views");
    }

    /// <summary>The picture moved left by <paramref name="by"/> pixels (what was at x + by is now at x).</summary>
    private static byte[] Shift(RenderingPicture picture, int by)
    {
        var rgba = new byte[picture.Rgba.Length];
        // Bytes in a row, at four per pixel. Each row is copied separately, so no pixels slip in
        // from the next one; the last columns, as many as the shift, stay zero and must not be
        // compared. The shift has to lie between 0 and the width.
        int row = picture.Width * 4;
        for (int y = 0; y < picture.Height; y++)
            Array.Copy(picture.Rgba, y * row + by * 4, rgba, y * row, row - by * 4);
        return rgba;
    }
}
