using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// Checks of what the viewer draws: a window screenshot against a CPU reprojection of the same
/// panorama at the camera's yaw, pitch and field of view, less the view's start rotation.
/// </summary>
internal static class EndToEndViewer
{
    /// <summary>Mean absolute error per channel within which the centre counts as the panorama.</summary>
    public const double Tolerance = 5;

    public sealed record Look(RenderingPicture Window, RenderingPicture Expected, JsonElement State, double CentreError)
    {
        public float Yaw => State.GetProperty("cameraYaw").GetSingle();
        public float Pitch => State.GetProperty("cameraPitch").GetSingle();
    }

    public static async Task<EndToEndContent.View> ViewAsync(EndToEndService service, long viewId) =>
        EndToEndContent.ReadView(await service.GetJsonAsync($"/v1/view?id={viewId}"));

    public static Task<RenderingPicture> PanoramaAsync(EndToEndService service, EndToEndContent.View view) =>
        service.GetPictureAsync(view.WorkspaceId, "views", view.FileLink);

    /// <summary>The frame drawn now, the frame the panorama should give at the camera's pose, and how far apart their centres are.</summary>
    public static async Task<Look> LookAsync(EndToEndApp app, RenderingPicture panorama, float startRotation, string? name = null)
    {
        var state = await app.State();
        var window = await app.Screenshot(name);
        var expected = RenderingCpuReprojection.Render(panorama, window.Width, window.Height,
            // The start rotation turns the sphere, not the camera: the camera sees the bearing yaw - rotation.
            state.GetProperty("cameraYaw").GetSingle() - startRotation,
            state.GetProperty("cameraPitch").GetSingle(),
            state.GetProperty("fieldOfView").GetSingle());
        return new Look(window, expected, state, EndToEndPictures.MeanDifference(window, expected, EndToEndPictures.Centre(window)));
    }

    /// <summary>Waits until the panorama is drawn (it downloads first) and returns that frame.</summary>
    public static async Task<Look> WaitForPanorama(EndToEndApp app, RenderingPicture panorama, float startRotation, string? name = null, double timeoutSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var look = await LookAsync(app, panorama, startRotation, name);
            if (look.CentreError < Tolerance) return look;
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new Xunit.Sdk.XunitException($"After {timeoutSeconds} s the centre of the window differs from the panorama by {look.CentreError:F1} on average (state {look.State}); {Keep(look)}.");
            await app.Frames(15);
        }
    }

    /// <summary>Keeps both pictures of a failed check for a person to look at.</summary>
    public static string Keep(Look look)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "olvex-e2e-failures")).FullName;
        var stamp = DateTime.UtcNow.ToString("HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        look.Window.SavePng(Path.Combine(folder, stamp + "-window.png"));
        look.Expected.SavePng(Path.Combine(folder, stamp + "-expected.png"));
        return $"the window and the expected frame are in {folder}/{stamp}-*.png";
    }

    public static Rectangle Region(RectangleF rect) => Rectangle.Round(rect);
}
