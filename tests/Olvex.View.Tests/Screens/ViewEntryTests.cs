/*
 * Follows single cards of the view grid through their life: tags and tag search, the tap that
 * opens the viewer, the thumbnail's arrival or failure, hiding during a download, and release.
 * Each test builds a scripted service with one project, opens that project through a shared helper
 * and then reads the card's child objects by name. The helper waits for the cards but not for
 * their thumbnails, so tests about pictures wait for these themselves.
 */
using System.Numerics;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public class ViewEntryTests
{
    private static readonly Guid Link = Guid.Parse("0A1B2C3D-4E5F-6071-8293-A4B5C6D7E8F9");

    /// <summary>
    /// Returns as soon as the expected number of cards is active, and a wrong number makes the wait
    /// fail. The caller disposes of the app.
    /// </summary>
    private static TestApp OpenProject(ScriptedService service, int cards)
    {
        var app = SignedIn(service, DeviceProfile.IPhone);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == cards, "the grid");
        return app;
    }

    /// <summary>
    /// Scripts both requests of a thumbnail: the address, asked for under the hyphenated link, and
    /// the file it points to, under the link without hyphens. Returns the same service for
    /// chaining.
    /// </summary>
    private static ScriptedService WithThumbnail(ScriptedService service, Guid link) => service
        .On($"/v2/image/12/thumbnails/{link:D}", Answers.Text(200, $"https://127.0.0.1:5001/files/{link:N}"))
        .On($"/files/{link:N}", Answers.Empty(200).With(Thumbnail()));

    /// <summary>
    /// Three tags is the edge: 3 gives three chips and no overflow, 4 gives "+ 1 more", and 10
    /// gives three chips and "+ 7 more", since 10 - 3 = 7.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "t0, t1, t2")]
    [InlineData(4, "t0, t1, t2, + 1 more")]
    [InlineData(10, "t0, t1, t2, + 7 more")]
    public void An_entry_shows_up_to_three_tags_and_an_overflow_chip(int count, string chips)
    {
        var tags = Enumerable.Range(0, count).Select(i => "t" + i).ToArray();
        using var app = OpenProject(OneProject(ViewJson("Garden", Link, tags: tags)), 1);
        var tagArea = app.Cards()[0].Find("Tags")!;

        Assert.Equal(chips, string.Join(", ", tagArea.Children.Select(c => c.GetComponentInChildren<Label>()!.Text)));
        // The overflow chip is marked so that the search passes it over; its text is no tag. The
        // entry itself keeps the full list, as the next check shows.
        Assert.Equal(count > 3 ? 1 : 0, tagArea.Children.Count(c => c.HasComponent<IgnoreSearch>()));
        Assert.Equal(tags, app.Cards()[0].GetComponent<ViewEntry>()!.Tags);
    }

    [Fact]
    public void A_view_without_tags_shows_no_chip_and_searches_as_untagged()
    {
        using var app = OpenProject(OneProject(ViewWithoutTags("Shed", Link), ViewJson("Barn", Guid.NewGuid(), tags: new[] { "x" })), 2);

        Assert.Empty(app.Cards()[0].Find("Tags")!.Children);
        // Type 1 searches by tag. "x" is a tag of Barn and occurs in neither name, so a search by
        // name would leave no card.
        app.Host.Get<Dropdown>("*/ViewSearch/Type").Value = 1;
        app.Host.Get<InputField>("*/ViewSearch/Query").Text = "x";
        // The filter is applied in a frame, so the cards are read after one step.
        app.Host.Step();
        Assert.Equal("Barn", app.ShownCards());
    }

    [Fact]
    public void Tapping_an_entry_records_the_link_turns_the_sphere_and_opens_the_viewer()
    {
        using var app = OpenProject(OneProject(ViewJson("Garden", Link, startRotation: 90, workspaceId: 12)), 1);
        var sphere = app.Content.environment!.Transform;
        // Read ahead of the click, because the view's start rotation is applied on top of the
        // orientation the sphere already has.
        var before = sphere.Rotation;
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");

        Assert.Equal("0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9", app.Content.selectedViewName);
        Assert.Equal(12, app.Content.selectedWorkspaceId);
        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
        // 90 degrees is π/2 about the vertical axis. Concatenate applies its first argument first,
        // so the turn comes before the existing rotation; swapping the two gives another result
        // whenever that rotation is about a different axis.
        var expected = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), before);
        // The dot product of two equal unit quaternions is 1; the margin allows for float
        // rounding.
        Assert.True(Quaternion.Dot(expected, sphere.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_click_that_opens_a_view_is_not_taken_for_a_tap_on_the_viewer()
    {
        using var app = OpenProject(OneProject(ViewJson("Garden", Link)), 1);
        app.Host.Click(SelectionPaths.ViewGrid + "/Garden");
        // Half a second gives a wrongly registered tap time to hide the controls or start fading
        // the back button.
        app.Host.Advance(0.5f);

        Assert.Equal(InterfaceState.Viewer, app.Interfaces.interfaceState);
        Assert.True(app.Host.Get<Olvex.View.UI.ViewerControls>("Viewer").interfaceActive);
        Assert.Equal(1f, app.Host.Get<Olvex.Runtime.UI.Image>("Viewer/BackButton").Alpha);
    }

    [Fact]
    public void A_thumbnail_replaces_the_placeholder_and_a_failed_one_keeps_it()
    {
        var broken = Guid.NewGuid();
        // The second view's address request is refused with 403, so no file request can follow and
        // its card has to fall back to the placeholder.
        var service = WithThumbnail(OneProject(ViewJson("Good", Link), ViewJson("Bad", broken)), Link)
            .On($"/v2/image/12/thumbnails/{broken:D}", Answers.Empty(403));
        using var app = OpenProject(service, 2);
        // The loading sign goes away on failure as well as on success, which makes it the common
        // end for both cards.
        app.RunUntil(() => app.Cards().All(c => !c.Find("Loading")!.ActiveSelf), "the thumbnails");

        var good = app.Cards()[0].Find("Thumbnail")!.GetComponent<Image>()!;
        var bad = app.Cards()[1].Find("Thumbnail")!.GetComponent<Image>()!;
        Assert.True(good.SceneObject.ActiveSelf && bad.SceneObject.ActiveSelf);
        Assert.Equal(8, good.Sprite!.Texture.Width);
        Assert.Equal(ViewEntry.PlaceholderSpriteName, bad.Sprite!.Name);
        // From the frame after, once the picture is laid out, the surface it covers is not drawn; the placeholder shows it.
        app.Host.Step();
        Assert.False(app.Cards()[0].Find("ThumbnailBackdrop")!.ActiveSelf);
        Assert.True(app.Cards()[1].Find("ThumbnailBackdrop")!.ActiveSelf);
        // Single also proves that the address was asked for exactly once. The request must carry
        // the user's token.
        var first = app.Http.Requests.Single(r => Answers.PathOf(r) == $"/v2/image/12/thumbnails/{Link:D}");
        Assert.Equal("Bearer " + Token, Answers.Header(first, "Authorization"));
    }

    [Fact]
    public void An_entry_hidden_before_its_thumbnail_came_never_gets_it_and_shows_loading_again()
    {
        using var addressGate = new ManualResetEventSlim(false);
        var service = WithThumbnail(OneProject(ViewJson("Garden", Link)), Link);
        var address = Answers.Text(200, $"https://127.0.0.1:5001/files/{Link:N}");
        // Takes the place of the plain address answer. The handler holds it until the gate opens,
        // so the card can be hidden while the request is under way; the ten seconds keep a failed
        // test from waiting forever.
        service.On($"/v2/image/12/thumbnails/{Link:D}", _ =>
        {
            addressGate.Wait(TimeSpan.FromSeconds(10));
            return address;
        });
        using var app = OpenProject(service, 1);
        app.RunUntil(() => app.Http.Requests.Any(r => Answers.PathOf(r).StartsWith("/v2/image/", StringComparison.Ordinal)), "the address request");
        app.Host.Get<InputField>("*/ViewSearch/Query").Text = "nothing like it";
        app.Host.Step();
        // Opened only after the search has hidden the card. The other way round, the file request
        // could start while the card is still shown.
        addressGate.Set();
        app.Settle();

        // The address arrived, yet no file was requested: the hidden entry dropped its download
        // between the two requests.
        Assert.DoesNotContain(app.Http.Requests, r => Answers.PathOf(r).StartsWith("/files/", StringComparison.Ordinal));
        app.Host.Click("*/ViewSearch/Clear");
        var card = app.Cards()[0];
        Assert.True(card.ActiveSelf);
        // Shown again, the card must start over with the loading sign, not with an empty or
        // half-finished picture.
        Assert.True(card.Find("Loading")!.ActiveSelf);
        Assert.False(card.Find("Thumbnail")!.ActiveSelf);
    }

    [Fact]
    public void Destroyed_entries_release_their_thumbnails()
    {
        var service = WithThumbnail(OneProject(ViewJson("Garden", Link)), Link);
        using var app = OpenProject(service, 1);
        app.RunUntil(() => !app.Cards()[0].Find("Loading")!.ActiveSelf, "the thumbnail");
        // Kept by reference, because the card it came from is gone once the project is left and
        // opened again.
        var texture = app.Cards()[0].Find("Thumbnail")!.GetComponent<Image>()!.Sprite!.Texture;

        app.Host.Click("Selection/Header/BackButtonFade/BackButton");
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        // Gives the destruction of the old entries a frame to complete before the texture is
        // checked.
        app.Host.Step();

        Assert.True(texture.IsDisposed);
    }
}
