/*
 * Follows the textures of a view from the grid to the viewer's sphere: which one shows, when it is
 * replaced, when it is disposed and what is told if the panorama fails. Pictures registers the
 * answers for one view, and GridWithThumbnails signs in, opens the project and waits until both
 * cards have their thumbnails. The tests then open a card, holding answers back where the moment
 * of arrival matters, and recognise a panorama by the width of the sphere's texture.
 */
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class PanoramaLifetimeTests
{
    /// <summary>
    /// Fixed ids let the answers and the static failure rows name the same paths. The service's own
    /// paths use the form with hyphens, the picture paths the form without.
    /// </summary>
    private static readonly Guid First = Guid.Parse("11111111-2222-3333-4444-555555555555");
    private static readonly Guid Second = Guid.Parse("66666666-7777-8888-9999-aaaaaaaaaaaa");

    /// <summary>
    /// Each picture takes two requests: the first answers with an address as text, the second, to
    /// that address, with the picture. The height is half the width, so 64 gives 64 by 32. The
    /// service is returned so that calls can be nested.
    /// </summary>
    private static ScriptedService Pictures(ScriptedService service, Guid link, int panoramaWidth) => service
        .On($"/v2/image/12/thumbnails/{link:D}", Answers.Text(200, $"https://127.0.0.1:5001/thumbs/{link:N}"))
        .On($"/thumbs/{link:N}", Answers.Empty(200).With(Thumbnail(8, 4)))
        .On($"/v2/image/12/views/{link:D}", Answers.Text(200, $"https://127.0.0.1:5001/panoramas/{link:N}"))
        .On($"/panoramas/{link:N}", Answers.Empty(200).With(Thumbnail(panoramaWidth, panoramaWidth / 2)));

    private static TestApp GridWithThumbnails() => GridWithThumbnails(out _);

    private static TestApp GridWithThumbnails(out ScriptedService service)
    {
        // Garden gets a panorama 64 wide and Barn one 32 wide, so the width alone tells which of
        // them is on the sphere.
        service = Pictures(Pictures(OneProject(ViewJson("Garden", First), ViewJson("Barn", Second)), First, 64), Second, 32);
        var app = SignedIn(service, DeviceProfile.IPhone);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        // Waiting for the thumbnails as well as the cards leaves no thumbnail still to come when a
        // test starts to hold answers.
        app.RunUntil(() => app.Cards().Count == 2 && app.Cards().All(c => c.GetComponent<ViewEntry>()!.Thumbnail is not null), "the thumbnails");
        return app;
    }

    private static Olvex.Runtime.Rendering.Material Sphere(TestApp app) => app.Content.environment!.Material;

    [Fact]
    public void The_thumbnail_shows_on_the_sphere_until_the_panorama_replaces_it()
    {
        using var app = GridWithThumbnails();
        var thumbnail = app.Cards()[0].GetComponent<ViewEntry>()!.Thumbnail;
        // Set before the click, so the panorama cannot arrive before the thumbnail on the sphere
        // has been checked.
        app.Http.Hold = true;
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");

        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
        Assert.Same(thumbnail, Sphere(app).MainTexture);

        app.Http.ReleaseAll();
        app.RunUntil(() => Sphere(app).MainTexture?.Width == 64, "the panorama");
        // The card in the grid still uses this texture, so taking it off the sphere must not
        // dispose it.
        Assert.False(thumbnail!.IsDisposed);
    }

    [Fact]
    public void A_panorama_that_arrives_after_the_viewer_closed_is_dropped_and_freed()
    {
        using var app = GridWithThumbnails();
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        app.Http.Hold = true;
        app.Host.Step();
        app.Host.Find("Viewer").GetComponent<ViewerControls>()!.ExitView();
        app.Http.ReleaseAll();
        // The released answer gets time to come in after the viewer has closed; an empty sphere
        // then shows that it was not applied.
        app.Settle(60);

        Assert.Equal(InterfaceState.Selection, app.Interfaces.interfaceState);
        Assert.Null(Sphere(app).MainTexture);
    }

    [Fact]
    public void Opening_another_view_frees_the_previous_panorama()
    {
        using var app = GridWithThumbnails();
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        app.RunUntil(() => Sphere(app).MainTexture?.Width == 64, "the first panorama");
        // Kept before leaving the viewer, because the sphere no longer leads to this texture
        // afterwards.
        var first = Sphere(app).MainTexture!;
        app.Host.Find("Viewer").GetComponent<ViewerControls>()!.ExitView();
        app.Settle();
        Assert.True(first.IsDisposed);

        app.Host.Click(SelectionPaths.ViewGrid + "/Barn");
        app.RunUntil(() => Sphere(app).MainTexture?.Width == 32, "the second panorama");
        Assert.DoesNotContain(app.Cards(), c => c.GetComponent<ViewEntry>()!.Thumbnail is null);
    }

    /// <summary>
    /// Each row holds a description, the path to spoil, its answer and the message expected. An
    /// address or picture that cannot be had gives the network message; a status of 200 with a body
    /// that is no picture, or that broke off, gives the message for an unreadable one.
    /// </summary>
    public static TheoryData<string, string, HttpResponseData, string> Failures => new()
    {
        { "the address, no answer", $"/v2/image/12/views/{First:D}", Answers.NoAnswer(), SignInController.NetworkError },
        { "the address, a fault", $"/v2/image/12/views/{First:D}", Answers.Text(500, "boom"), SignInController.NetworkError },
        { "the picture, gone", $"/panoramas/{First:N}", Answers.Empty(404), SignInController.NetworkError },
        { "the picture, not a picture", $"/panoramas/{First:N}", Answers.Text(200, "<html>"), PanoramaStatus.CouldNotBeRead },
        { "the picture, broke off", $"/panoramas/{First:N}", new HttpResponseData { Answered = true, StatusCode = 200, Error = "The answer broke off" }, PanoramaStatus.CouldNotBeRead },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_panorama_that_cannot_come_is_told_and_the_way_back_stays(string what, string path, HttpResponseData answer, string message)
    {
        using var app = GridWithThumbnails(out var service);
        // Replaces one answer after the grid is loaded, so the thumbnails are unaffected and only
        // the opening of the view fails.
        service.On(path, answer);
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        app.RunUntil(() => app.Shown("Viewer/PanoramaMessage"), what);

        Assert.Equal(message, app.Host.Get<Label>("Viewer/PanoramaMessage/Text").Text);
        Assert.False(app.Shown("Viewer/PanoramaProgress"));
        // Long past the controls' idle time the way back is still there.
        for (int i = 0; i < 40; i++) app.Host.Step(0.25f);
        // Forty steps of 0.25 seconds make ten seconds without input, after which the button must
        // still be fully opaque.
        Assert.Equal(1f, app.Host.Get<Image>("Viewer/BackButton").Alpha);
        Assert.True(app.Log.Entries.Any(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains(" request failed")), what);

        // The service answers again: going back and opening the view shows it.
        Pictures(service, First, 64);
        app.Host.Click("Viewer/BackButton");
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection && !app.LoadingShown, "the selection screen");
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        // The text for a failed wait leaves out the first eight requests: three for the lists, one
        // for the views and two for each of the two thumbnails.
        app.RunUntil(() => Sphere(app).MainTexture?.Width == 64, $"the panorama after the service came back ({app.Interfaces.interfaceState}, {string.Join(",", app.Http.Requests.Skip(8).Select(Answers.PathOf))})");
        Assert.False(app.Shown("Viewer/PanoramaMessage"));
    }

    [Fact]
    public void The_download_shows_its_progress_until_the_panorama_is_there()
    {
        using var app = GridWithThumbnails();
        app.Http.Hold = true;
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        app.Host.Step();

        Assert.True(app.Shown("Viewer/PanoramaProgress"));
        app.Http.ReleaseAll();
        app.RunUntil(() => Sphere(app).MainTexture?.Width == 64, "the panorama");
        // The progress display gets one more frame to go away once the texture is on the sphere.
        app.Host.Step();
        Assert.False(app.Shown("Viewer/PanoramaProgress"));
        Assert.False(app.Shown("Viewer/PanoramaMessage"));
    }
}
